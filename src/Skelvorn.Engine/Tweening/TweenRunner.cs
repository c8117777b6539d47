namespace Skelvorn.Engine;

public sealed class TweenRunner
{
    private readonly Runtime _rt;
    internal TweenRunner(Runtime rt) => _rt = rt;
    internal void Update() { _ = _rt; }
}
