using System.Numerics;

namespace CityRumble.Game.Content.City;

/// <summary>
/// The roads as traffic sees them: junctions, and directed lanes between them (traffic keeps right).
/// Each lane knows the lanes it may turn into at its end (never straight back).
/// </summary>
public sealed class LaneGraph
{
    public List<Vector3> junctions { get; } = [];

    public List<Lane> lanes { get; } = [];

    /// <summary>For each lane, the lanes that leave the junction it ends at.</summary>
    public List<int[]> next { get; } = [];

    /// <summary>True when every lane can reach every other by following the lanes.</summary>
    public bool IsStronglyConnected()
    {
        if (lanes.Count == 0)
        {
            return true;
        }

        return Reach(0, forward: true) == lanes.Count && Reach(0, forward: false) == lanes.Count;
    }

    private int Reach(int start, bool forward)
    {
        var incoming = new List<int>[lanes.Count];
        if (!forward)
        {
            for (int i = 0; i < lanes.Count; i++)
            {
                incoming[i] = [];
            }

            for (int i = 0; i < lanes.Count; i++)
            {
                foreach (int n in next[i])
                {
                    incoming[n].Add(i);
                }
            }
        }

        var seen = new bool[lanes.Count];
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        int count = 1;
        while (stack.Count > 0)
        {
            int l = stack.Pop();
            IEnumerable<int> step = forward ? next[l] : incoming[l];
            foreach (int n in step)
            {
                if (!seen[n])
                {
                    seen[n] = true;
                    count++;
                    stack.Push(n);
                }
            }
        }

        return count;
    }
}
