using System.Numerics;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>
/// A button as the engine sees it: edges sampled between frames are queued and handed out
/// one per frame. A click whose press and release both land between two frames (xdotool, a
/// fast tap) is therefore reported as a press, then a release on the next frame, never lost.
/// </summary>
internal sealed class ButtonLatch
{
    // Edges alternate, so only their count and where each happened are kept.
    const int Capacity = 4;
    readonly Vector2[] m_Positions = new Vector2[Capacity];
    int m_First, m_Count;

    /// <summary>Down as last reported to the engine.</summary>
    public bool Held { get; private set; }

    /// <summary>Down as last sampled from the device.</summary>
    public bool SampledDown => Held ^ ((m_Count & 1) == 1);

    public int PendingEdges => m_Count;

    /// <summary>Records a sampled press (true) or release; repeats of the current state are ignored.</summary>
    public void Edge(bool down, Vector2 position)
    {
        if (down == SampledDown) return;
        if (m_Count == Capacity)
        {
            // Drop the oldest press/release pair: the newest clicks matter, and parity is kept.
            m_First = (m_First + 2) % Capacity;
            m_Count -= 2;
        }
        m_Positions[(m_First + m_Count) % Capacity] = position;
        m_Count++;
    }

    /// <summary>Moves to the next frame: +1 pressed, -1 released, 0 unchanged. When an edge is
    /// reported, <paramref name="position"/> is where it happened.</summary>
    public int Advance(out Vector2 position)
    {
        position = default;
        if (m_Count == 0) return 0;
        position = m_Positions[m_First];
        m_First = (m_First + 1) % Capacity;
        m_Count--;
        Held = !Held;
        return Held ? 1 : -1;
    }

    public void Reset()
    {
        m_First = m_Count = 0;
        Held = false;
    }
}
