namespace Skelvorn.Engine;

/// <summary>Advances the runtime's tweens once a frame, after delayed calls and before the after-update callbacks.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(64);

    // tweens carry their own runtime; the runner only keeps them in order
    internal TweenRunner(Runtime rt) => _ = rt;

    /// <summary>Tweens waiting or running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (!t.Dead) n++;
            return n;
        }
    }

    internal void Add(Tween t) => _tweens.Add(t);

    internal void Update()
    {
        var list = _tweens;
        bool anyDead = false;
        // tweens started by callbacks during this pass join it and begin this frame
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.Dead) t.Step(this);
            if (t.Dead) anyDead = true;
        }
        if (anyDead) Compact();
    }

    private void Compact()
    {
        var list = _tweens;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Dead) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>A running tween doing exactly what <paramref name="t"/> asks, if any.</summary>
    internal Tween? FindIdentical(Tween t)
    {
        var go = t.target;
        if (go is null || t.KindOf == Tween.Kind.Value) return null;
        foreach (var o in _tweens)
            if (o != t && o.target == go && !o.Dead && o.SameMotionAs(t)) return o;
        return null;
    }

    /// <summary>The tween beginning now takes its channels from the other running tweens of its object.</summary>
    internal void TakeChannels(Tween t)
    {
        var go = t.target;
        if (go is null || t.Owned == Tween.Channel.None) return;
        foreach (var o in _tweens)
            if (o != t && o.target == go && !o.Dead && (o.Owned & t.Owned) != 0) o.LoseChannels(t.Owned);
    }

    internal void Cancel(GameObject go)
    {
        foreach (var t in _tweens)
            if (t.target == go) t.Cancel();
    }

    internal bool IsTweening(GameObject go)
    {
        foreach (var t in _tweens)
            if (t.target == go && !t.Dead) return true;
        return false;
    }

    internal void CancelAll()
    {
        foreach (var t in _tweens) t.Cancel();
    }
}
