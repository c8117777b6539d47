using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>Immediate-mode debug lines the host draws over the scene.</summary>
public sealed class DebugLineBuffer
{
    public struct Line
    {
        public Vector3 Start;
        public Vector3 End;
        public Color Color;
        public float Remaining;
    }

    private readonly List<Line> _lines = new();

    public bool Enabled { get; set; } = true;
    public IReadOnlyList<Line> Lines => _lines;

    public void Add(Vector3 start, Vector3 end, Color color, float duration)
    {
        if (!Enabled || _lines.Count >= 100_000) return;
        _lines.Add(new Line { Start = start, End = end, Color = color, Remaining = duration });
    }

    /// <summary>Lines of zero duration live one frame; the host draws after this runs, so keep them until the next frame's end.</summary>
    internal void EndFrame(float dt)
    {
        int write = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            if (l.Remaining < 0) continue;
            l.Remaining -= dt;
            if (l.Remaining <= 0) l.Remaining = -1; // drawn once more, then dropped
            _lines[write++] = l;
        }
        _lines.RemoveRange(write, _lines.Count - write);
    }
}
