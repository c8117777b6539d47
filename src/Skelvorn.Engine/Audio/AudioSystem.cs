namespace Skelvorn.Engine;

public sealed class AudioSystem : IDisposable
{
    private readonly Runtime _rt;
    public IAudioBackend Backend { get; }
    internal AudioSystem(Runtime rt, IAudioBackend backend) { _rt = rt; Backend = backend; }
    internal void BeginFrame() { _ = _rt; }
    internal void EndFrame() => Backend.Update();
    public void Dispose() => Backend.Dispose();
}
