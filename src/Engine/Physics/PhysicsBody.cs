using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// A rigid body: each frame's physics stage moves its object by <see cref="velocity"/> × Time.deltaTime and turns
/// it by <see cref="angularVelocity"/> (degrees per second, about world axes), after adding gravity when
/// <see cref="useGravity"/> is on (the default, as usual; content that must fly straight turns it off) and
/// applying drag. Kinematic bodies are moved only by <see cref="MovePosition"/> / <see cref="MoveRotation"/> or
/// their transform. The step uses the frame delta (no fixed sub-steps) and detects no contacts.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;

    // Requests and accumulated forces are for this instance's next step only.
    [NotCloned] private bool _hasTargetPosition;
    [NotCloned] private Vector3 _targetPosition;
    [NotCloned] private bool _hasTargetRotation;
    [NotCloned] private Quaternion _targetRotation;
    [NotCloned] private Vector3 _pendingAcceleration;

    /// <summary>World velocity in metres per second.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>World angular velocity in degrees per second: its direction is the axis, its length the rate.</summary>
    public Vector3 angularVelocity { get; set; }

    public bool useGravity { get; set; } = true;

    public bool isKinematic { get; set; }

    /// <summary>Kilograms; only forces and impulses read it.</summary>
    public float mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
    }

    /// <summary>Linear damping per second: each step scales the velocity by 1 / (1 + drag × dt).</summary>
    public float drag
    {
        get => _drag;
        set => _drag = NonNegative(value, nameof(drag));
    }

    /// <summary>Angular damping per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = NonNegative(value, nameof(angularDrag));
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Places the body at <paramref name="target"/> in the next physics step, instead of that step's velocity move.</summary>
    public void MovePosition(Vector3 target)
    {
        _targetPosition = target;
        _hasTargetPosition = true;
    }

    /// <summary>Turns the body to <paramref name="target"/> in the next physics step, instead of that step's angular move.</summary>
    public void MoveRotation(Quaternion target)
    {
        _targetRotation = target;
        _hasTargetRotation = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>One physics step of <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(float deltaTime, Vector3 gravity)
    {
        var t = transform;
        var positionSet = ApplyTargetPosition(t);
        var rotationSet = ApplyTargetRotation(t);
        if (isKinematic)
        {
            _pendingAcceleration = Vector3.zero;
            return;
        }

        var acceleration = _pendingAcceleration;
        _pendingAcceleration = Vector3.zero;
        if (useGravity)
            acceleration += gravity;
        var v = velocity + acceleration * deltaTime;
        if (_drag > 0f)
            v *= 1f / (1f + _drag * deltaTime);
        velocity = v;
        if (!positionSet)
            t.position += v * deltaTime;

        var w = angularVelocity;
        if (_angularDrag > 0f)
            w *= 1f / (1f + _angularDrag * deltaTime);
        angularVelocity = w;
        if (!rotationSet && w.sqrMagnitude > 0f)
            t.rotation = Quaternion.AngleAxis(w.magnitude * deltaTime, w) * t.rotation;
    }

    private bool ApplyTargetPosition(Transform t)
    {
        if (!_hasTargetPosition)
            return false;
        _hasTargetPosition = false;
        t.position = _targetPosition;
        return true;
    }

    private bool ApplyTargetRotation(Transform t)
    {
        if (!_hasTargetRotation)
            return false;
        _hasTargetRotation = false;
        t.rotation = _targetRotation;
        return true;
    }

    private static float NonNegative(float value, string name)
        => value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Must be zero or positive.");

    internal override void OnEnabledInScene(Scene scene)
    {
        PhysicsWorld.Of(scene.host);
        scene.Registry<PhysicsBody>().Add(this);
    }

    internal override void OnDisabledInScene(Scene scene) => scene.Registry<PhysicsBody>().Remove(this);
}
