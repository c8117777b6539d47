using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// Lets a first-person walking character board this cart by looking at it and pressing
/// <see cref="enterCartButton"/>, ride it with a free look and push it along with the "Vertical" axis,
/// and get off again with <see cref="exitCartButton"/>. Self-contained: the level code does not drive
/// it. The character is <see cref="character"/> or, unset, the parent of the main camera that carries a
/// component named "CharacterController"; its mouse-look components (named "MouseLook") are switched
/// off while riding.
/// </summary>
public class CharacterRidesCart : Component
{
    public const string CharacterControllerType = "CharacterController";
    public const string MouseLookType = "MouseLook";

    public Transform? character;
    public float enterDistance = 10f;
    public Vector3 headPosition = new(0f, 1.5f, 0f);
    public Vector3 exitOffset = new(0f, 2.5f, 0f);
    public string enterCartButton = "Fire1";
    public string exitCartButton = "Fire1";
    public float moveForce = 20f;
    public float moveSpeed = 20f;
    public float lookSpeed = 10f;
    public Camera? camera;
    public Rigidbody? rigidbody;
    public Transform? normalCameraParent;
    public Vector3 normalHeadPosition;
    public bool isInCart;
    public List<Component> lookScripts = new();
    public float lookUpDown;

    protected override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        if (character is null)
        {
            for (var t = Camera.main?.transform.parent; t is not null; t = t.parent)
                if (HasComponentNamed(t.gameObject, CharacterControllerType)) { character = t; break; }
        }
        if (character is null)
        {
            Debug.LogWarning("Could not find character controller and none assigned, disabling", this);
            enabled = false;
            return;
        }
        camera = character.GetComponentInChildren<Camera>(true);
        if (camera is null)
        {
            Debug.LogWarning("Could not find camera in character, disabling", this);
            enabled = false;
            return;
        }
        normalCameraParent = camera.transform.parent;
        normalHeadPosition = camera.transform.localPosition;
        lookScripts.Clear();
        foreach (var c in camera.GetComponentsInChildren<Component>(true))
            if (c.GetType().Name == MouseLookType) lookScripts.Add(c);
    }

    protected override void Update()
    {
        if (camera is null || character is null) return;
        if (!isInCart)
        {
            if (!string.IsNullOrEmpty(enterCartButton) && Input.GetButtonDown(enterCartButton) && LookingAtThisCart()) EnterCart();
            return;
        }
        if (!string.IsNullOrEmpty(exitCartButton) && Input.GetButtonDown(exitCartButton))
        {
            ExitCart();
            return;
        }
        var cam = camera.transform;
        lookUpDown = Math.Clamp(lookUpDown - lookSpeed * Input.GetAxis("Mouse Y"), -90f, 90f);
        var e = cam.localEulerAngles;
        cam.localEulerAngles = new Vector3(lookUpDown, e.Y + lookSpeed * Input.GetAxis("Mouse X"), e.Z);
    }

    protected override void FixedUpdate()
    {
        if (!isInCart || rigidbody is null) return;
        float throttle = Input.GetAxis("Vertical");
        var forward = transform.forward;
        float along = Vector3.Dot(rigidbody.velocity, forward);
        if ((throttle > 0f && along < moveSpeed) || (throttle < 0f && along > -moveSpeed))
            rigidbody.AddForce(forward * throttle * moveForce);
    }

    /// <summary>Climbs in: the camera moves to the head position in the cart and the character is hidden.</summary>
    public void EnterCart()
    {
        if (isInCart || camera is null || character is null) return;
        camera.transform.SetParent(transform, false);
        camera.transform.SetLocalPositionAndRotation(headPosition, Quaternion.Identity);
        lookUpDown = 0f;
        character.gameObject.SetActive(false);
        foreach (var c in lookScripts)
            if (c is not Transform) c.enabled = false;
        isInCart = true;
    }

    /// <summary>Gets off beside the cart, looking the way the camera looked.</summary>
    public void ExitCart()
    {
        if (!isInCart || camera is null || character is null) return;
        var cam = camera.transform;
        cam.SetParent(normalCameraParent, true);
        cam.localPosition = normalHeadPosition;
        character.gameObject.SetActive(true);
        foreach (var c in lookScripts)
            if (c is not Transform) c.enabled = true;
        character.position = transform.position + Vector3.Transform(exitOffset, transform.rotation);
        var angles = cam.eulerAngles;
        cam.localEulerAngles = new Vector3(angles.X, 0f, 0f);
        character.eulerAngles = new Vector3(0f, angles.Y, 0f);
        isInCart = false;
    }

    // the nearest thing along the camera's look, the character itself aside
    private bool LookingAtThisCart()
    {
        var cam = camera!.transform;
        var hits = Physics.RaycastAll(cam.position, cam.forward, enterDistance);
        float best = float.PositiveInfinity;
        Transform? nearest = null;
        foreach (var hit in hits)
        {
            if (hit.collider is null || hit.collider.transform.IsChildOf(character!)) continue;
            if (hit.distance < best)
            {
                best = hit.distance;
                nearest = hit.transform;
            }
        }
        return nearest is not null && (nearest == transform || nearest.IsChildOf(transform));
    }

    private static bool HasComponentNamed(GameObject go, string typeName)
    {
        foreach (var c in go.GetComponents<Component>())
            if (c.GetType().Name == typeName) return true;
        return false;
    }
}
