/*
 * Checks what copying a scene object does to its references, values, pose, wake-up and UI or audio
 * state. Build makes a cart whose component refers to its own children, to itself and to an object
 * outside, so that one copy shows which references are redirected and which are shared. The slider
 * and audio tests build their own scenes and then use original and copy side by side to show that
 * the two do not drive each other.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.UI;

// Copies of scene objects; most of what makes copying hard is in UI and audio components, hence here.
public class InstantiateTests
{
    /// <summary>
    /// The fields cover the cases a copy must tell apart: references inside the hierarchy, to
    /// itself and outside it, a list and arrays, plain values, and a field excluded from copying.
    /// </summary>
    private sealed class Cart : Component
    {
        public Transform? wheel;
        public Cart? self;
        public GameObject? track;
        public List<Transform> parts = new();
        public Transform[] seats = [];
        public float[] speeds = [1f, 2f];
        public int laps;
        [NonSerialized] public int runtimeOnly;
        public string awakeSaw = "";

        /// <summary>
        /// Records what is visible at wake-up. A copy woken before its references were redirected
        /// would show a wheel under another root, or a self that is not this component.
        /// </summary>
        protected internal override void Awake() =>
            awakeSaw = $"{wheel?.name}:{wheel?.root == transform.root}:{self == this}";
    }

    private sealed class Seat : Component
    {
        public Cart? owner;
        public int woken;
        /// <summary>
        /// Counts wake-ups, so both a missing and a repeated one can be noticed.
        /// </summary>
        protected internal override void Awake() => woken++;
    }

    private static (HeadlessHost host, GameObject cart, GameObject track) Build()
    {
        var host = new HeadlessHost();
        GameObject cart = null!, track = null!;
        host.LoadScene("S", _ =>
        {
            track = new GameObject("TrackMain");
            cart = new GameObject("Cart1") { tag = "Player" };
            cart.transform.position = new Vector3(1, 2, 3);
            var wheel = new GameObject("Wheel");
            wheel.transform.SetParent(cart.transform, false);
            wheel.transform.localPosition = new Vector3(0.5f, 0, 0);
            var seat = new GameObject("Seat");
            seat.transform.SetParent(cart.transform, false);
            var spare = new GameObject("Spare");
            spare.transform.SetParent(cart.transform, false);
            spare.AddComponent<Seat>();
            // Left inactive so that its copy must stay asleep until somebody activates it.
            spare.SetActive(false);
            var c = cart.AddComponent<Cart>(x =>
            {
                x.wheel = wheel.transform;
                x.track = track;
                x.parts.Add(wheel.transform);
                // The list deliberately mixes a child with an outside object, so entries have to
                // be judged one by one.
                x.parts.Add(track.transform);
                x.seats = [seat.transform];
                x.laps = 3;
                x.runtimeOnly = 9;
            });
            // Set afterwards because the component is not available to its own initialiser through
            // c until AddComponent returns.
            c.self = c;
            seat.AddComponent<Seat>(s => s.owner = c);
        });
        return (host, cart, track);
    }

    [Fact]
    public void A_copy_points_inside_itself_shares_what_is_outside_and_wakes_once_complete()
    {
        var (host, cart, track) = Build();
        using var _ = host;
        var original = cart.GetComponent<Cart>()!;
        // Given a component, Instantiate copies the whole object and returns the matching
        // component on the copy.
        var copy = Component.Instantiate(original, new Vector3(10, 0, 0), Quat.Euler(0, 90, 0));
        var root = copy.gameObject;

        Assert.Equal("Cart1(Clone)", root.name);
        Assert.Equal("Player", root.tag);
        Assert.Equal(new Vector3(10, 0, 0), root.transform.position);
        Assert.NotSame(original, copy);
        Assert.Same(root.transform.Find("Wheel"), copy.wheel);
        Assert.Same(copy, copy.self);
        Assert.Same(track, copy.track);
        // The child entry points to the copy's own wheel while the outside entry stays the same
        // track.
        Assert.Equal([root.transform.Find("Wheel")!, track.transform], copy.parts);
        Assert.NotSame(original.parts, copy.parts);
        Assert.Same(root.transform.Find("Seat"), Assert.Single(copy.seats));
        // Writing through the copy shows that the array itself was duplicated; a shared one would
        // change the original to 99 as well.
        copy.speeds[0] = 99;
        Assert.Equal(1f, original.speeds[0]);
        Assert.Equal(3, copy.laps);
        // The original holds 9, but the field is marked as not serialised, so the copy has the
        // default 0.
        Assert.Equal(0, copy.runtimeOnly);
        Assert.Equal("Wheel:True:True", copy.awakeSaw);
        Assert.Same(copy, root.transform.Find("Seat")!.GetComponent<Seat>()!.owner);

        var spare = root.transform.Find("Spare")!.gameObject;
        Assert.False(spare.activeSelf);
        Assert.Equal(0, spare.GetComponent<Seat>()!.woken);
        spare.SetActive(true);
        Assert.Equal(1, spare.GetComponent<Seat>()!.woken);

        // the original is untouched
        Assert.Same(cart.transform.Find("Wheel"), original.wheel);
        Assert.Equal(new Vector3(1, 2, 3), cart.transform.position);
    }

    [Fact]
    public void Copies_keep_the_local_pose_under_a_parent_or_the_world_pose_when_asked()
    {
        var (host, cart, track) = Build();
        using var _ = host;
        track.transform.position = new Vector3(100, 0, 0);
        // The local position (1, 2, 3) is kept under a parent at x = 100, which gives (101, 2, 3)
        // in the world.
        var local = Component.Instantiate(cart, track.transform);
        Assert.Same(track.transform, local.transform.parent);
        Assert.Equal(new Vector3(101, 2, 3), local.transform.position);
        // Here the world position is kept instead, so the copy's local position has to make up for
        // the parent's offset.
        var world = Component.Instantiate(cart, track.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 2, 3), world.transform.position);
        var plain = Component.Instantiate(cart);
        Assert.Null(plain.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), plain.transform.position);

        Component.DestroyImmediate(cart);
        // A destroyed object is still a non-null reference, so it is refused with a different
        // exception from null. Assert.Throws accepts only the exact type, which keeps the two
        // cases apart.
        Assert.Throws<ArgumentException>(() => Component.Instantiate(cart));
        Assert.Throws<ArgumentNullException>(() => Component.Instantiate((GameObject)null!));
    }

    [Fact]
    public void A_copied_slider_drives_its_own_visuals_and_has_its_own_listeners()
    {
        using var host = new HeadlessHost();
        Slider slider = null!;
        var heard = new List<string>();
        host.LoadScene("S", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            slider = UiFactory.CreateSlider("Speed", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
            slider.onValueChanged.AddListener(v => heard.Add($"any {v}"));
        });
        var copy = Component.Instantiate(slider, slider.transform.parent);
        // The copy's fill must lie under the copy itself; otherwise moving it would change the
        // original's bar.
        Assert.True(copy.fillRect!.transform.IsChildOf(copy.transform));
        Assert.Same(copy.handleRect!.GetComponent<Image>(), copy.targetGraphic);

        copy.onValueChanged.AddListener(v => heard.Add($"copy {v}"));
        copy.value = 0.5f;
        slider.value = 0.25f;
        // The listener added before copying is carried over and hears both sliders, while the one
        // added to the copy hears only the copy.
        Assert.Equal(["any 0.5", "copy 0.5", "any 0.25"], heard);
        // The right anchor of the fill follows the value, so the two bars standing at 0.5 and 0.25
        // show that each slider moves its own.
        Assert.Equal(new Vector2(0.5f, 1), copy.fillRect.anchorMax);
        Assert.Equal(new Vector2(0.25f, 1), slider.fillRect!.anchorMax);
    }

    [Fact]
    public void A_copied_audio_source_plays_on_its_own_voice()
    {
        var backend = new SilentAudioBackend();
        using var host = new HeadlessHost(new HeadlessHostOptions { AudioBackend = backend });
        AudioSource source = null!;
        host.LoadScene("S", _ => source = new GameObject("Music").AddComponent<AudioSource>(s =>
        {
            // Clip and loop are set in the initialiser so that they are in place when the source
            // starts by itself on loading.
            s.clip = AudioClip.Silent("loop", 2f);
            s.loop = true;
        }));
        Assert.True(source.isPlaying);
        var copy = Component.Instantiate(source);
        Assert.True(copy.isPlaying);
        // Two voices mean that the copy did not take over the original's; destroying it must
        // release its own voice and leave the other playing.
        Assert.Equal(2, backend.VoiceCount);
        Component.DestroyImmediate(copy.gameObject);
        Assert.Equal(1, backend.VoiceCount);
        Assert.True(source.isPlaying);
    }
}
