using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// Follows <see cref="Player"/> along the world z axis only, keeping its own x and y: level with it in
/// front mode, <see cref="distance"/> behind it in back mode, easing at <see cref="damping"/> and taking
/// a rotation close to the player's.
/// </summary>
public class PlayerCamera : Component
{
    public GameObject? Player;
    public float distance;
    public float damping;
    public Vector3 fromPos, toPos;
    public Quaternion fromRot = Quaternion.Identity, toRot = Quaternion.Identity;
    public bool isFront = true;
    public bool isBack;

    protected override void Start()
    {
        if (Player is null) return;
        fromPos = transform.position;
        toPos = transform.position - new Vector3(0f, 0f, distance);
        fromRot = Player.transform.rotation;
        var own = transform.eulerAngles;
        toRot = Quat.Euler(own.X, own.Y, Player.transform.eulerAngles.Z - distance);
    }

    protected override void Update()
    {
        if (Player is null) return;
        if (isBack) Follow(distance);
        if (isFront) Follow(0f);
    }

    private void Follow(float behind)
    {
        float t = Mathx.Clamp01(Time.deltaTime * damping);
        var own = transform.position;
        var player = Player!.transform;
        fromPos = own;
        toPos = new Vector3(own.X, own.Y, player.position.Z - behind);
        transform.position = Vector3.Lerp(fromPos, toPos, t);
        var angles = transform.eulerAngles;
        fromRot = player.rotation;
        toRot = Quat.Euler(angles.X, angles.Y, player.eulerAngles.Z - behind);
        transform.rotation = Quat.Lerp(fromRot, toRot, t);
    }
}
