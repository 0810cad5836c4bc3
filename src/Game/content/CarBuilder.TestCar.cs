/*
 * Builds a simple car for physics tests: a root with the rigid body, a child box collider and four
 * wheel objects, with box meshes added on request. The figures come from the test car's
 * definition, converted by the Vector and Colour helpers of the same partial class, and the
 * returned TestCar gives access to the body and the wheels.
 */
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

public static partial class CarBuilder
{
    /// <summary>
    /// The bare test car of <see cref="CarDefinitions.TestCar"/>: a box body on four physics wheels (wheelbase
    /// 2.6 m, track 1.6 m), all driven, without a drivetrain; <paramref name="stiffness"/> replaces the definition's grip.
    /// </summary>
    public static TestCar BuildTestCar(Scene scene, string name, Vector3 position, Quaternion rotation, float? stiffness = null, bool visible = true)
    {
        var car = CarDefinitions.TestCar;
        var root = scene.CreateObject(name);
        root.Tag = Tags.Car;
        root.Transform.SetPose(position, rotation);
        var body = root.AddComponent(new RigidBody
        {
            Mass = car.mass,
            InertiaTensor = Vector(car.inertia),
            CenterOfMass = Vector(car.centerOfMass),
            AngularDrag = car.angularDrag,
        });
        // One size serves both the collider and the drawn box, so what is seen matches what
        // collides.
        var chassisSize = new Vector3(1.8f, 0.5f, 4.2f);
        var chassis = scene.CreateObject("Chassis", root.Transform);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        chassis.AddComponent(new BoxCollider { Size = chassisSize });
        // Visibility adds only meshes; the body, collider and wheels are built the same way
        // without them.
        if (visible)
        {
            MeshRenderer.On(chassis, MeshBuilder.CreateBox(chassisSize), new Material("Body", Colour(car.look.paint)));
            var cabin = scene.CreateObject("Cabin", root.Transform);
            cabin.Transform.LocalPosition = new Vector3(0f, 0.8f, -0.3f);
            MeshRenderer.On(cabin, MeshBuilder.CreateBox(new Vector3(1.5f, 0.5f, 2f)), new Material("Glass", new Color(0.2f, 0.25f, 0.3f)));
        }
        // Null takes the definition's handling, while an explicit 0 is kept as 0. The same grip
        // goes into both friction curves below.
        float grip = stiffness ?? car.handling;
        var wheels = new PhysicsWheel[4];
        // This order fixes the indices of the returned wheels: front right, front left, back
        // right, back left.
        string[] names = ["FR", "FL", "BR", "BL"];
        for (int i = 0; i < 4; i++)
        {
            var obj = scene.CreateObject("Wheel " + names[i], root.Transform);
            // Even indices are on the right and the first two in front: i = 2 gives (0.8, 0,
            // -1.3), the back right wheel.
            obj.Transform.LocalPosition = new Vector3(i % 2 == 0 ? 0.8f : -0.8f, 0f, i < 2 ? 1.3f : -1.3f);
            var wheel = new PhysicsWheel
            {
                Radius = car.wheels.radius,
                Mass = car.wheels.weight,
                SuspensionDistance = car.wheels.travel,
                Suspension = new WheelSpring { Spring = car.springs, Damper = car.dampers, TargetPosition = 0f },
            };
            car.forwardFriction.ApplyTo(wheel.ForwardFriction, grip);
            car.sidewaysFriction.ApplyTo(wheel.SidewaysFriction, grip);
            wheels[i] = obj.AddComponent(wheel);
            if (visible)
            {
                var model = scene.CreateObject("Tyre " + names[i], obj.Transform);
                model.Transform.LocalPosition = new Vector3(0f, -0.15f, 0f);
                // The tyre is a box as high and as long as the wheel's diameter, twice the radius.
                MeshRenderer.On(model, MeshBuilder.CreateBox(new Vector3(0.3f, 2f * car.wheels.radius, 2f * car.wheels.radius)),
                    new Material("Tyre", Colour(car.look.rim)));
            }
        }
        return new TestCar(body, wheels);
    }
}
