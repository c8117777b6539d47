namespace Skelvorn.Engine;

public sealed class InputSystem
{
    private readonly IInputDevice _device;
    public InputSnapshot Current { get; } = new();
    public InputSnapshot Previous { get; } = new();
    internal InputSystem(IInputDevice device) => _device = device;
    internal void BeginFrame(GameTime time)
    {
        _ = time;
        Current.CopyTo(Previous);
        Current.MouseScroll = default;
        _device.Poll(Current);
    }
}
