using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// Moves a character over the navigation mesh toward a destination. Paths are planned by the world's
/// <see cref="NavigationSystem"/> within a per-frame budget (<see cref="pathPending"/> meanwhile); each
/// frame the agent steers for the next corner, keeps apart from other agents and obstacles, and either
/// moves its own transform (<see cref="updatePosition"/>) or follows a transform that its owner moves
/// with <see cref="desiredVelocity"/>.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Degrees a second.</summary>
    public float angularSpeed = 120f;

    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;

    /// <summary>Room (metres) kept from obstacles beyond the radius: a fighter stands off at arm's length.</summary>
    public float obstacleClearance;

    /// <summary>How far the transform sits above the mesh surface.</summary>
    public float baseOffset;

    public int areaMask = NavMesh.AllAreas;
    public bool updatePosition = true;
    public bool updateRotation = true;

    // State kept by the navigation system.
    internal NavigationSystem? system;
    internal int poly = -1;
    internal int nextPoly = -1;
    internal Vector3 meshPosition;
    internal Vector3 writtenPosition;
    internal bool wroteTransform;
    internal readonly List<int> corridor = [];
    internal readonly List<Vector3> cornerList = [];
    internal readonly CornerCache cornerCache = new();
    internal Vector3 target;
    internal Vector3 pathEnd;
    internal bool hasPathValue;
    internal bool pending;
    internal bool queued;
    internal int requestVersion;
    internal float remaining = float.PositiveInfinity;
    internal Vector3 desired;
    internal Vector3 velocityValue;
    internal Vector3 next;
    internal bool settled;
    internal bool settledNow;
    internal float settledAt;
    internal float blocked;
    internal NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    internal bool offMeshWarned;
    internal bool farWarned;

    /// <summary>The point the agent is heading for; setting it asks for a path.</summary>
    public Vector3 destination
    {
        get => target;
        set => SetDestination(value);
    }

    public bool hasPath => hasPathValue;

    /// <summary>True while the path request waits for the navigation system's budget.</summary>
    public bool pathPending => pending;

    /// <summary>Path length from the agent to the path's end; +infinity while it has no path.</summary>
    public float remainingDistance => hasPathValue ? remaining : float.PositiveInfinity;

    /// <summary>The velocity the agent wants this frame (steering and avoidance included).</summary>
    public Vector3 desiredVelocity => desired;

    public Vector3 velocity
    {
        get => velocityValue;
        set => velocityValue = NavGeometry.IsFinite(value) ? value : velocityValue;
    }

    /// <summary>Where the agent's simulation puts it (the transform follows when updatePosition is on).</summary>
    public Vector3 nextPosition
    {
        get => next;
        set
        {
            if (!NavGeometry.IsFinite(value))
            {
                Debug.LogWarning($"NavMeshAgent on '{name}': nextPosition {value} is not a number; ignored");
                return;
            }

            system?.MoveAgentTo(this, value);
        }
    }

    public bool isOnNavMesh => isActiveAndEnabled && poly >= 0 && system?.mesh is not null;

    public bool isStopped { get; set; }

    public NavMeshPathStatus pathStatus => status;

    /// <summary>The next corner the agent heads for (its position without a path).</summary>
    public Vector3 steeringTarget => cornerList.Count > 1 ? cornerList[1] : meshPosition;

    /// <summary>The corners from the agent to the end of its path.</summary>
    public Vector3[] pathCorners => [.. cornerList];

    /// <summary>Asks for a path to target; false when the agent is not on a mesh or the target is not a number.</summary>
    public bool SetDestination(Vector3 targetPosition)
    {
        if (!NavGeometry.IsFinite(targetPosition))
        {
            Debug.LogWarning($"NavMeshAgent on '{name}': destination {targetPosition} is not a number; ignored");
            return false;
        }

        if (!isOnNavMesh || system is null)
        {
            if (!offMeshWarned)
            {
                Debug.LogWarning($"NavMeshAgent on '{name}': SetDestination needs an active agent placed on a navigation mesh");
                offMeshWarned = true;
            }

            return false;
        }

        target = targetPosition;
        system.Request(this);
        return true;
    }

    /// <summary>Forgets the path; the agent coasts to a stop.</summary>
    public void ResetPath()
    {
        hasPathValue = false;
        pending = false;
        requestVersion++;
        corridor.Clear();
        cornerList.Clear();
        remaining = float.PositiveInfinity;
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Moves the agent to the mesh point nearest position at once; false when none is near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavGeometry.IsFinite(newPosition))
        {
            Debug.LogWarning($"NavMeshAgent on '{name}': Warp to {newPosition} is not a number; ignored");
            return false;
        }

        if (system is null)
        {
            return false;
        }

        ResetPath();
        velocityValue = Vector3.Zero;
        desired = Vector3.Zero;
        return system.Place(this, newPosition, true);
    }

    public override void OnEnable() => NavigationSystem.Of(World.Current).Add(this);

    public override void OnDisable()
    {
        system?.Remove(this);
        ResetPath();
        velocityValue = Vector3.Zero;
        desired = Vector3.Zero;
        poly = -1;
    }
}
