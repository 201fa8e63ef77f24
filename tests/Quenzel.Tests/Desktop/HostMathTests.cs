/*
 * Checks the desktop host's pure calculations, which need neither window nor sound device: the
 * scaled picture size, the shape and ageing of trail ribbons, the queue of delayed sound starts
 * and the filling of buffers from a looping clip. Each test calls its helper directly and compares
 * the result with a value or a geometric rule. The helpers are independent of each other.
 */
using System.Numerics;
using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

public class HostMathTests
{
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(540, 960, 0.8f)]
    [InlineData(540, 960, 0.6f)]
    [InlineData(451, 801, 0.6f)]
    [InlineData(100, 200, 0.01f)]
    [InlineData(3, 5, 0.25f)]
    public void ALowerRenderScaleDrawsASmallerPictureOfTheSameShape(int w, int h, float scale)
    {
        var (sw, sh) = RenderScaling.ScaledSize(w, h, scale);
        // Scales below the minimum are raised to it, so the expectation has to use the raised
        // value.
        float s = Math.Max(scale, RenderScaling.MinimumScale);
        // Each side may be off by half a pixel from rounding but is never below one: 451 by 801 at
        // 0.6 is 270.6 by 480.6, so 271 by 481 fits.
        Assert.InRange(sw, Math.Max(1, w * s - 0.5f), w * s + 0.5f);
        Assert.InRange(sh, Math.Max(1, h * s - 0.5f), h * s + 0.5f);
        Assert.True(sw <= w && sh <= h);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AScaleThatMakesNoSenseDrawsAtFullSize(float scale) =>
        Assert.Equal((540, 960), RenderScaling.ScaledSize(540, 960, scale));

    /// <summary>
    /// The share is age over lifetime, kept between 0 and 1: (1.0 - 0.9) / 0.25 gives 0.4, while
    /// 2.0 / 0.5 would be 4 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.9f, 0.25f, 0.4f)]
    [InlineData(2.0f, 2.0f, 0.35f, 0.0f)]  // just dropped
    [InlineData(3.0f, 1.0f, 0.5f, 1.0f)]   // past its life: gone, not beyond
    [InlineData(4.0f, 5.0f, 0.5f, 0.0f)]   // dropped "later" (a clock step back) counts as new
    [InlineData(1.0f, 1.0f, 0f, 1.0f)]     // no lifetime: gone at once
    public void TrailPointsAgeFromNewToGone(float now, float born, float lifetime, float expected) =>
        Assert.Equal(expected, Ribbon.AgeShare(now, born, lifetime), 3);

    [Theory]
    [InlineData(0f, -1f, 0f, 0.4f)]   // falling straight down in front of the camera
    [InlineData(1f, 0f, 0f, 0.3f)]    // crossing the view
    [InlineData(0.3f, -1f, 0.4f, 0.1f)]
    public void TheRibbonFacesTheCameraAcrossItsPath(float dx, float dy, float dz, float width)
    {
        var eye = new Vector3(0, 3, -6);
        var point = new Vector3(0.5f, 1, 0.2f);
        var travel = new Vector3(dx, dy, dz);
        // The path's direction comes from the points just before and after this one, here placed
        // evenly around it along the travel.
        var half = Ribbon.HalfSide(point - travel * 0.1f, point + travel * 0.1f, point, eye, Vector3.UnitX, width);

        // Half the width in length, and at right angles to both the path and the line of sight, so
        // the ribbon shows its full width to the eye.
        Assert.Equal(width / 2, half.Length(), 4);
        Assert.Equal(0, Vector3.Dot(Vector3.Normalize(half), Vector3.Normalize(travel)), 3);
        Assert.Equal(0, Vector3.Dot(Vector3.Normalize(half), Vector3.Normalize(point - eye)), 3);
    }

    [Fact]
    public void ATrailComingStraightAtTheEyeUsesTheCamerasRight()
    {
        var eye = new Vector3(0, 0, -5);
        var point = Vector3.Zero;
        // Path and line of sight are parallel here, so no single direction is at right angles to
        // both in the view; the given right vector is used, scaled to half of 0.5.
        var half = Ribbon.HalfSide(new Vector3(0, 0, 0.1f), new Vector3(0, 0, -0.1f), point, eye, Vector3.UnitX, 0.5f);
        Assert.Equal(new Vector3(0.25f, 0, 0), half);
    }

    [Fact]
    public void AStopCancelsTheDelayedStartsOfItsSourceOnly()
    {
        var queue = new DelayQueue<string>();
        string a = "a", b = "b";
        queue.Add(a, 1.0);
        queue.Add(b, 0.5);
        queue.Add(a, 2.0);
        var due = new List<string>();

        queue.TakeDue(0.4, due);
        Assert.Empty(due);
        // A start due exactly now is taken as well: "a" at 1.0 and "b" at 0.5, leaving only the
        // "a" at 2.0.
        queue.TakeDue(1.0, due);
        Assert.Equal([a, b], due); // in the order asked, not by due time
        // Removes the one start still waiting, so even a much later time yields nothing.
        queue.Remove(a);
        due.Clear();
        queue.TakeDue(10, due);
        Assert.Empty(due);
        Assert.Equal(0, queue.Count);
    }

    [Theory]
    [InlineData(5, 0, 12)]
    [InlineData(5, 3, 12)]
    [InlineData(7, 6, 3)]
    [InlineData(4, 9, 6)]    // a position past the end (a shorter clip now) starts over
    [InlineData(1000, 10, 300)]
    public void ALoopingClipIsRepeatedWithoutASeam(int clipLength, int position, int bufferLength)
    {
        var clip = Enumerable.Range(0, clipLength).Select(i => (float)i).ToArray();
        var buffer = new float[bufferLength];
        // Returns the position to carry on from. With 5 samples from position 3 and a buffer of
        // 12, it writes 3, 4, 0, 1, 2 and so on, and returns (3 + 12) % 5 = 0.
        int next = LoopFill.Fill(clip, position, buffer);

        // Position 9 in a clip of 4 starts at 0, so a buffer of 6 leaves off at 2.
        int start = position < clipLength ? position : 0;
        for (int i = 0; i < bufferLength; i++) Assert.Equal(clip[(start + i) % clipLength], buffer[i]);
        Assert.Equal((start + bufferLength) % clipLength, next);

        // The next buffer carries on exactly where this one stopped.
        var more = new float[3];
        LoopFill.Fill(clip, next, more);
        Assert.Equal(clip[(start + bufferLength) % clipLength], more[0]);
    }
}
