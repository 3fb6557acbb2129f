/// <summary>The rest pose of one rigid body of the rider, captured on the first ride and restored at every reset.</summary>
public abstract class RestPose
{
    public Rigidbody? rb;
    public Vector3 defPosition;
    public Vector3 defRotation;

    /// <summary>Records where the body's object sits now, as its rest pose.</summary>
    public void Capture()
    {
        if (rb != null)
        {
            defPosition = rb.Transform.LocalPosition;
            defRotation = rb.Transform.LocalEulerAngles;
        }
    }

    public void Reset()
    {
        if (rb != null)
        {
            rb.Transform.LocalPosition = defPosition;
            rb.Transform.LocalEulerAngles = defRotation;
        }
    }
}

/// <summary>The rest pose of one loose bike part.</summary>
public sealed class BikePart : RestPose
{
}

/// <summary>The rest pose of one ragdoll body.</summary>
public sealed class TuyulPart : RestPose
{
}

/// <summary>Forwards the contacts of its object's collider to whoever listens (the rider).</summary>
public class ColliderCallback : Component
{
    public event Action<Collision>? EOnCollisionEnter;

    public event Action<Collider>? EOnTriggerEnter;

    protected override void OnCollisionEnter(Collision col) => EOnCollisionEnter?.Invoke(col);

    protected override void OnTriggerEnter(Collider other) => EOnTriggerEnter?.Invoke(other);
}

/// <summary>Forwards the start animation's events to the stage controller.</summary>
public class TuyulCallback : Component
{
    public void OnCameraReady() => GameManager.Instance?.OnCameraReady();

    public void OnPlay() => GameManager.Instance?.OnPlay();
}

/// <summary>Keeps its object's forward axis pointed at the rider.</summary>
public class LookAt : Component
{
    public Transform? tuyul;

    protected override void Update()
    {
        if (tuyul != null)
        {
            Transform.LookAt(tuyul.Position);
        }
    }
}

/// <summary>The statue of a stage: how tough it is, and its fractured mesh.</summary>
public class TargetTuyul : Component
{
    public int toughness = 5;
    public FracturedObject? fracturedObject;

    protected override void Start()
    {
        fracturedObject = GetComponent<FracturedObject>();
    }
}
