using System.Numerics;

namespace CityRumble.Engine.Navigation;

/// <summary>A computed path: its straight corners (start and end included) and how far it gets.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = [];
    internal readonly List<int> corridorList = [];
    internal readonly List<int> crossingList = [];

    /// <summary>A copy of the corners, from the start to the end.</summary>
    public Vector3[] corners => [.. cornerList];

    public int cornerCount => cornerList.Count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Copies the corners into a caller's buffer; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, cornerList.Count);
        cornerList.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>The sum of the corner-to-corner lengths.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < cornerList.Count; i++)
            {
                sum += Vector3.Distance(cornerList[i - 1], cornerList[i]);
            }

            return sum;
        }
    }

    public void ClearCorners() => Clear();

    internal void Clear()
    {
        cornerList.Clear();
        corridorList.Clear();
        crossingList.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}
