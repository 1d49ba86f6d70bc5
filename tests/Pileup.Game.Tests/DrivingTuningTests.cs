using System.Numerics;
using Pileup.Engine.Input;
using Pileup.Game.Content;
using Pileup.Game.Content.Streets;

namespace Pileup.Game.Tests;

public class DrivingTuningTests
{
    public static TheoryData<string> Cars()
    {
        var data = new TheoryData<string>();
        foreach (var id in PlayerCarTemplates.ItemIds)
            data.Add(id);
        return data;
    }

    // Every car, keys untouched from "GO!", meets the first parked row (its nose touches the first cars, from
    // the start point of a round) at a speed inside the exploding band of 15 to 25, within 2 to 3 seconds, and
    // straight.
    [Theory]
    [MemberData(nameof(Cars))]
    public void Reaches_the_first_rows_straight_and_in_the_exploding_band(string itemId)
    {
        using var w = new DrivingWorld();
        var car = w.Car(itemId, new Vector3(0, 3f, 0));
        w.Seconds(2.5f);
        var body = car.carRigidbody!;
        var rest = car.Transform.Position;
        Assert.True(body.Velocity.Length() < 0.05f, itemId + " settles: " + body.Velocity);

        car.startPlay = true;
        float reach = StreetKit.TrafficStart - StreetKit.PlayerStartZ - 4f;
        float t = w.Until(() => car.Transform.Position.Z >= rest.Z + reach, 6f);
        float speed = body.Velocity.Length();
        var p = car.Transform.Position;
        Assert.InRange(t, 2f, 3f);
        Assert.InRange(speed, 15f, 25f);
        Assert.InRange(p.X - rest.X, -0.25f, 0.25f);
    }

    // Holding a steering key at speed turns the car the held way within half a second, without spinning out;
    // letting go straightens the wheels.
    [Theory]
    [InlineData(PlayerCarTemplates.DefaultCar, Key.Right, 1f)]
    [InlineData(PlayerCarTemplates.DefaultCar, Key.Left, -1f)]
    [InlineData("monster_car", Key.Right, 1f)]
    [InlineData("super_car", Key.Left, -1f)]
    public void Steers_crisply_with_the_keys(string itemId, Key key, float side)
    {
        using var w = new DrivingWorld();
        var car = w.Car(itemId, new Vector3(0, 3f, 0));
        w.Seconds(2.5f);
        car.startPlay = true;
        w.Seconds(1.5f);
        var body = car.carRigidbody!;
        float yaw0 = car.Transform.EulerAngles.Y;
        w.Host.Input.SetKey(key, true);
        w.Seconds(0.5f);
        float turned = Wrap(car.Transform.EulerAngles.Y - yaw0) * side;
        var up = car.Transform.Up;
        Assert.InRange(turned, 8f, 60f);
        Assert.True(up.Y > 0.97f, "stays upright: " + up);
        w.Host.Input.SetKey(key, false);
        w.Seconds(0.5f);
        Assert.Equal(0f, car.frontLeftWheelCol!.SteerAngle, 1);
    }

    private static float Wrap(float degrees) => (degrees % 360f + 540f) % 360f - 180f;
}
