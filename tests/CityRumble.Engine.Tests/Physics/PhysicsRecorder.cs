/*
 * Keeps a log of trigger and collision callbacks that a test reads after stepping the world. Every
 * handler appends its kind to one shared list, so order across triggers and collisions is kept,
 * and the collision handlers also store contact details.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

using Physics = CityRumble.Engine.Physics.Physics;

/// <summary>Writes down every physics callback its object receives, in order.</summary>
public sealed class PhysicsRecorder : Behaviour
{
    public readonly List<string> events = [];
    /// <summary>
    /// Grows on collision enter and stay but not on exit or triggers, so its indexes need not match
    /// those of events.
    /// </summary>
    public readonly List<Vector3> relativeVelocities = [];
    public readonly List<string> otherTags = [];
    /// <summary>
    /// The throw comes after the recording, so a failing handler still counts as called.
    /// </summary>
    public bool throwOnEnter;

    /// <summary>
    /// Matches the whole string, so "Collision" counts nothing while "CollisionEnter" does.
    /// </summary>
    public int Count(string kind) => events.Count(e => e == kind);

    public override void OnTriggerEnter(Collider other)
    {
        events.Add("TriggerEnter");
        if (throwOnEnter)
        {
            throw new InvalidOperationException("handler fault");
        }
    }

    public override void OnTriggerStay(Collider other) => events.Add("TriggerStay");

    public override void OnTriggerExit(Collider other) => events.Add("TriggerExit");

    public override void OnCollisionEnter(Collision collision)
    {
        events.Add("CollisionEnter");
        relativeVelocities.Add(collision.relativeVelocity);
        otherTags.Add(collision.tag);
        if (throwOnEnter)
        {
            throw new InvalidOperationException("handler fault");
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        events.Add("CollisionStay");
        relativeVelocities.Add(collision.relativeVelocity);
    }

    public override void OnCollisionExit(Collision collision) => events.Add("CollisionExit");
}
