/*
 * Checks how pointer presses reach objects in the 3D world when no UI control takes them. Build
 * sets up a camera, a solid box at the screen centre, a trigger further back and, on request, a
 * button over the box. Tests then send mouse or touch input, run frames and read each object's log
 * of down and up events.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.UI;

public class PointerWorldTests
{
    private sealed class Pressable : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnMouseDown() => Log.Add("down");
        protected internal override void OnMouseUp() => Log.Add("up");
    }

    /// <summary>
    /// The camera stands at z = -10 and the box at the origin, so the box appears at the window
    /// centre, (640, 360) in a 1280 by 720 window. The optional button covers that same point.
    /// </summary>
    private static (HeadlessHost host, ScriptedInputDevice input, Pressable box, Pressable far) Build(bool withButtonOverCentre = false)
    {
        var input = new ScriptedInputDevice();
        var host = new HeadlessHost(new HeadlessHostOptions { InputDevice = input });
        Pressable box = null!, far = null!;
        host.LoadScene("World", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var b = new GameObject("TouchSwitch");
            b.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 2, 2));
            box = b.AddComponent<Pressable>();
            // a trigger behind it, off to the right: presses on triggers count too
            var f = new GameObject("Far");
            f.transform.position = new Vector3(6, 0, 10);
            f.AddComponent<BoxCollider>(c => { c.size = new Vector3(2, 2, 2); c.isTrigger = true; });
            far = f.AddComponent<Pressable>();
            if (withButtonOverCentre)
            {
                var canvas = UiFactory.CreateCanvas();
                UiFactory.CreateButton("Pause", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            }
        });
        // One frame lets the scene and the canvas settle before any input arrives.
        host.RunFrame();
        return (host, input, box, far);
    }

    [Fact]
    public void A_press_the_ui_does_not_take_goes_to_the_collider_under_the_pointer_and_its_release_to_the_same_object()
    {
        var (host, input, box, far) = Build();
        using var _ = host;
        input.MoveMouse(new Vector2(640, 360));
        input.PressMouse();
        host.RunFrame();
        Assert.Equal(["down"], box.Log);
        input.MoveMouse(new Vector2(10, 10)); // released away from it: still its release
        input.ReleaseMouse();
        host.RunFrame();
        Assert.Equal(["down", "up"], box.Log);

        // the far trigger, seen to the right of the centre, through a touch
        var seen = host.Runtime.Scenes.Active.objects.Single(o => o.name == "Main Camera").GetComponent<Camera>()!
            .WorldToScreenPoint(new Vector3(6, 0, 10), new Vector2(1280, 720));
        input.TapTouch(3, new Vector2(seen.X, seen.Y));
        host.RunFrames(2);
        Assert.Equal(["down", "up"], far.Log);
        // The box must have received nothing from the touch; its log still holds only its own
        // press and release.
        Assert.Equal(2, box.Log.Count);
    }

    [Fact]
    public void A_button_over_the_object_keeps_the_press()
    {
        var (host, input, box, _) = Build(withButtonOverCentre: true);
        using var h = host;
        input.Click(new Vector2(640, 360));
        host.RunFrames(2);
        Assert.Empty(box.Log);
        // The button is 40 wide and spans x from 620 to 660, so 610 is 10 pixels outside it.
        input.Click(new Vector2(640 - 30, 360)); // beside the button, still on the box
        host.RunFrames(2);
        Assert.Equal(["down", "up"], box.Log);
    }
}
