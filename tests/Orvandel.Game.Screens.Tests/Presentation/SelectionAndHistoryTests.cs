/*
 * Checks three separate calculations: turning a touch into a point on the z = 0 plane, reading a
 * ring buffer of camera samples from newest to oldest, and weighting those samples by a curve.
 * Only the touch test needs an engine and a camera; the other two call static CameraHistory
 * methods on plain arrays.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;

namespace Orvandel.Game.Tests.Presentation;

[Collection(ProcessStateCollection.Name)]
public class SelectionAndHistoryTests
{
    [Theory]
    [InlineData(0f, 0f, -100f, 0f, 0f, 1f, true)]     // looking at the plane
    [InlineData(0f, 0f, -100f, 0f, 0f, -1f, false)]   // looking away from it
    [InlineData(0f, 0f, -100f, 0f, 1f, 0f, false)]    // along it
    [InlineData(0f, 0f, 100f, 0f, 0f, 1f, false)]     // the plane behind the camera
    public void A_touch_has_a_world_point_only_where_the_plane_is_ahead(float px, float py, float pz, float dx, float dy, float dz, bool expected)
    {
        ProcessState.Reset();
        var device = new DeviceInfo();
        device.SetScreenSize(1280, 720);
        using var scope = new EngineScope(new EngineOptions { Device = device });
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(px, py, pz);
        // A look rotation needs an up vector that isn't parallel to the direction, so the row
        // looking along Y uses Back instead of Up.
        camera.Transform.Rotation = Quaternion.LookRotation(new Vector3(dx, dy, dz), MathF.Abs(dy) > 0.5f ? Vector3.Back : Vector3.Up);

        // The touch is at the centre of the 1280x720 screen, so its ray is the camera's forward
        // direction and the expected hit is simply (px, py, 0).
        var found = ScreenInputTransform.TryGetTouchWorldPosition(camera, new Vector2(640f, 360f), out var world);

        Assert.Equal(expected, found);
        if (expected)
            Assert.True(Vector3.Approximately(new Vector3(px, py, 0f), world, 1e-3f), world.ToString());
        else
            Assert.Equal(Vector3.Zero, world);
        ProcessState.Reset();
    }

    [Theory]
    [InlineData(3, 0, "1 3 2")]     // a ring of three at index 0 reads 0, 2, 1
    [InlineData(3, 2, "3 2 1")]
    [InlineData(1, 0, "1")]
    public void The_history_is_read_newest_first(int length, int index, string expected)
    {
        // Each slot holds its index plus one, so the order of values gives the order of slots:
        // starting at 2, slots 2, 1, 0 read "3 2 1". Weights of one leave the values untouched.
        var ring = Enumerable.Range(1, length).Select(i => (float)i).ToArray();
        var order = new List<float>();
        var weights = Enumerable.Repeat(1f, length).ToArray();
        CameraHistory.CollapseBuffer(ring, weights, index, (v, w) => { order.Add(v); return v * w; }, (a, b) => a + b, 0f);

        Assert.Equal(expected, string.Join(' ', order));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]          // one sample: no spread to sample the curve over, its weight is 1
    [InlineData(2, "0.333 0.667")]
    [InlineData(3, "0.222 0.333 0.444")]
    public void History_weights_follow_the_curve_and_sum_to_one(int n, string expected)
    {
        // The curve rises from 1 to 2, so three samples are 1, 1.5 and 2; divided by their sum of
        // 4.5 they give 0.222, 0.333 and 0.444.
        var weights = CameraHistory.Weights(AnimationCurve.Linear(0f, 1f, 1f, 2f), n);

        Assert.Equal(expected, string.Join(' ', weights.Select(w => w.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))));
        // Spacing samples by 1/(n-1) would divide by zero for a single sample; this catches the
        // NaN or infinity that would result.
        Assert.All(weights, w => Assert.True(float.IsFinite(w)));
    }
}
