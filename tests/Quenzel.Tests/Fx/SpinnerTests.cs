/*
 * Steps a headless app by hand to pin down two ways of spinning: Rotate adds to the heading an
 * object already has, while RotateSpin replaces its whole rotation as game time passes.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Tower;

namespace Quenzel.Tests.Fx;

public class SpinnerTests
{
    private static Vector3 Axis(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    [Fact]
    public void Rotate_turns_100_degrees_a_second_about_the_vertical_and_keeps_its_tilt()
    {
        using var host = new HeadlessHost();
        var go = host.App.CreateObject("spinner");
        go.Transform.EulerAngles = new Vector3(30, 10, 0);
        var r = go.AddComponent<Rotate>();
        host.Step();
        // Read after one step, so the next check measures only the 30 frames that follow: half a
        // second at 60 a second, hence 50 degrees.
        float y0 = r.angle.Y;
        host.Step(30);
        Assert.Equal(y0 + 50f, r.angle.Y, 2);
        var e = go.Transform.EulerAngles;
        Assert.Equal(30f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        // Counted from the starting 10 degrees, the first step matters too: 31 frames add about
        // 51.67, giving 61.67.
        Assert.Equal(10f + 100f * 31 / 60f, e.Y, 1);
        // The tilt is about the object's own turned axis, so its up axis keeps a 30° lean.
        float lean = MathF.Acos(Vector3.Dot(Axis(go.Transform.Rotation, Vector3.UnitY), Vector3.UnitY)) * MathX.Rad2Deg;
        Assert.Equal(30f, lean, 2);
    }

    [Fact]
    public void RotateSpin_follows_the_game_clock_alone()
    {
        using var host = new HeadlessHost();
        var a = host.App.CreateObject("a");
        var b = host.App.CreateObject("b");
        b.Transform.EulerAngles = new Vector3(40, 70, 0);
        a.AddComponent<RotateSpin>().m_speed = MathF.PI;
        b.AddComponent<RotateSpin>().m_speed = MathF.PI;
        host.RunFor(1.0);
        float t = host.App.Clock.Time;
        Assert.Equal(1f, t, 3);
        // Half a turn a second: +x now points along -x; the tilt given in the scene is gone.
        Assert.True(Vector3.Distance(-Vector3.UnitX, Axis(a.Transform.Rotation, Vector3.UnitX)) < 1e-3f);
        // A quaternion and its negative are the same rotation, so a dot product near -1 also
        // counts as a match.
        Assert.True(Quaternion.Dot(a.Transform.Rotation, b.Transform.Rotation) is > 0.9999f or < -0.9999f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Axis(b.Transform.Rotation, Vector3.UnitY)) < 1e-4f);

        // Frames still run at scale zero, so a turn made per frame would break the exact equality
        // below.
        host.App.Clock.TimeScale = 0f;
        var held = a.Transform.Rotation;
        host.Step(30);
        Assert.Equal(held, a.Transform.Rotation);
    }
}
