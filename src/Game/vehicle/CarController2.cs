using System.Globalization;
using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Vehicle;

/// <summary>Gives an arcade car its two axes instead of the player's "Vertical" and "Horizontal".</summary>
public interface IArcadeDriver
{
    /// <summary>Throttle (forward positive) and steer (right positive), each −1..1.</summary>
    void Read(out float vertical, out float horizontal);
}

/// <summary>
/// A simple arcade car with no wheels, gears or engine: a rigid body (usually a ball) is pushed by forces,
/// and the car's body, which carries this component, follows its position, turns with the steering (faster
/// the faster it goes, not at all standing still) and leans onto the ground its one downward ray finds.
/// Without a driver it reads the player's axes.
/// </summary>
public sealed class CarController2 : Component
{
    public RigidBody? theRB;
    public float forwardAccel = 8f;
    public float reverseAccel = 4f;
    public float turnStrength = 180f;
    public float gravityForce = 10f;
    public float dragOnGround = 3f;
    public float speedInput;
    public float turnInput;
    public bool grounded;
    public int whatIsGround = ~0;
    public float groundRayLength = 0.5f;
    public Transform? groundRayPoint;
    public Transform? leftFrontWheel, rightFrontWheel;
    public float maxWheelTurn = 25f;
    public float speed;
    public UiText? txtSpeed;
    /// <summary>Where the axes come from; null: the player's input.</summary>
    public IArcadeDriver? driver;

    float shownSpeed = float.NaN;

    protected override void OnStart()
    {
        // the body rolls on its own; this object follows it
        theRB?.Transform.SetParent(null, keepWorldPose: true);
    }

    protected override void OnFrame()
    {
        if (theRB == null) return;
        speed = theRB.Velocity.Length();
        updateSpeed();

        float v, h;
        if (driver != null) driver.Read(out v, out h);
        else
        {
            v = Input.GetAxis("Vertical");
            h = Input.GetAxis("Horizontal");
        }
        speedInput = v > 0f ? v * forwardAccel * 1000f : v < 0f ? v * reverseAccel * 1000f : 0f;
        turnInput = h;

        if (grounded) Transform.Rotate(Vector3.UnitY, turnInput * turnStrength * Time.DeltaTime * speed / 100f, worldSpace: true);

        if (leftFrontWheel != null)
        {
            var e = leftFrontWheel.LocalEulerAngles;
            leftFrontWheel.LocalEulerAngles = new Vector3(e.X, turnInput * maxWheelTurn - 180f, e.Z);
        }
        if (rightFrontWheel != null)
        {
            var e = rightFrontWheel.LocalEulerAngles;
            rightFrontWheel.LocalEulerAngles = new Vector3(e.X, turnInput * maxWheelTurn, e.Z);
        }
        Transform.Position = theRB.Position;
    }

    protected override void OnStep()
    {
        if (theRB == null) return;
        grounded = false;
        var world = PhysicsWorld.Of(Owner.Scene);
        Vector3 from = groundRayPoint?.Position ?? Transform.Position;
        if (world.Raycast(from, -Transform.Up, groundRayLength, out var hit, whatIsGround, ignore: theRB))
        {
            grounded = true;
            Transform.Rotation = Maths.FromToRotation(Transform.Up, hit.Normal) * Transform.Rotation;
        }

        if (grounded)
        {
            theRB.Drag = dragOnGround;
            if (speedInput != 0f) theRB.AddForce(Transform.Forward * speedInput);
            else if (speed > 0f) theRB.AddForce(Transform.Forward * (speed * 30f));
        }
        else
        {
            theRB.Drag = 0.1f;
            theRB.AddForce(new Vector3(0f, -gravityForce * 100f, 0f));
        }
    }

    /// <summary>Writes the speed to its text, when there is one and it changed.</summary>
    public void updateSpeed()
    {
        if (txtSpeed == null || speed == shownSpeed) return;
        shownSpeed = speed;
        txtSpeed.Text = speed.ToString(CultureInfo.InvariantCulture);
    }
}
