using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The follow camera's smoothing over a ring of past samples: weights from a curve over the history, newest first,
/// and the weighted sum read backwards from the newest entry.
/// </summary>
public static class CameraHistory
{
    /// <summary>
    /// n weights (newest first): the curve at i / (n - 1), normalised to sum 1 unless they sum to 0. A history of
    /// one sample has the single weight 1 (there is no spread to sample the curve over); below one there is none.
    /// </summary>
    public static float[] Weights(AnimationCurve curve, int n)
    {
        if (n <= 0)
            return [];
        if (n == 1)
            return [1f];
        var weights = new float[n];
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            weights[i] = curve.Evaluate(i / (float)(n - 1));
            sum += weights[i];
        }

        if (sum != 0f)
        {
            for (var i = 0; i < n; i++)
                weights[i] /= sum;
        }

        return weights;
    }

    /// <summary>Every entry of the ring becomes <paramref name="value"/>.</summary>
    public static void FillArray<T>(T[] ring, T value) => Array.Fill(ring, value);

    /// <summary>
    /// Σ multiply(ring[idx], weights[i]) for i = 0.., starting at <paramref name="index"/> (the newest) and stepping
    /// back one entry each time, wrapping. Reads as many entries as both arrays have.
    /// </summary>
    public static T CollapseBuffer<T>(T[] ring, float[] weights, int index, Func<T, float, T> multiply, Func<T, T, T> add, T zero)
    {
        var count = Math.Min(ring.Length, weights.Length);
        if (count == 0)
            return zero;
        var idx = ((index % ring.Length) + ring.Length) % ring.Length;
        var result = zero;
        for (var i = 0; i < count; i++)
        {
            result = add(result, multiply(ring[idx], weights[i]));
            idx = (idx + ring.Length - 1) % ring.Length;
        }

        return result;
    }
}
