using System.Numerics;

namespace Quandle.Platform.Tween;

/// <summary>
/// The offsets of shakes and punches, worked out once when the tween starts: evenly timed keys from
/// zero to zero, linearly joined. A shake swings to the opposite side each key, turned by a random
/// angle up to the randomness; a punch swings along its vector and back, dying away.
/// </summary>
internal static class ShakePattern
{
    /// <summary>Keys are capped so a long shake with a high vibrato does not reserve a huge buffer.</summary>
    public const int MaxKeys = 4096;

    /// <summary>Number of swings: <paramref name="vibrato"/> per second over the duration, at least one.</summary>
    public static int SwingCount(int vibrato, float duration)
    {
        double swings = Math.Round(Math.Max(0, vibrato) * (double)duration);
        return (int)Math.Clamp(swings, 1, MaxKeys - 2);
    }

    /// <summary>Keys a shake or punch of <paramref name="swings"/> swings needs.</summary>
    public static int KeyCount(int swings) => swings + 2;

    /// <summary>Fills keys 0..swings+1 (first and last zero) for a shake; returns the key count.</summary>
    public static int FillShake(Vector3[] keys, Random random, Vector3 strength, int swings, float randomness, bool fadeOut)
    {
        int count = swings + 2;
        keys[0] = Vector3.Zero;
        keys[count - 1] = Vector3.Zero;

        bool x = strength.X != 0f, y = strength.Y != 0f, z = strength.Z != 0f;
        int axes = (x ? 1 : 0) + (y ? 1 : 0) + (z ? 1 : 0);
        float spread = Math.Clamp(randomness, 0f, 180f) * (MathF.PI / 180f);

        if (axes == 0)
        {
            Array.Clear(keys, 0, count);
            return count;
        }
        if (axes == 3)
        {
            Vector3 dir = RandomUnit(random);
            for (int i = 1; i <= swings; i++)
            {
                keys[i] = dir * strength * Fade(i, swings, fadeOut);
                dir = TurnAway(dir, random, spread);
            }
            return count;
        }

        if (axes == 1)
        {
            // Side to side along the one axis; randomness tilts each swing out of line, which shortens it
            // (and past 90 degrees may keep it on the same side).
            Vector3 axis = x ? new Vector3(strength.X, 0, 0) : y ? new Vector3(0, strength.Y, 0) : new Vector3(0, 0, strength.Z);
            float side = random.Next(2) == 0 ? 1f : -1f;
            for (int i = 1; i <= swings; i++)
            {
                float tilt = (float)((random.NextDouble() * 2.0 - 1.0) * spread);
                keys[i] = axis * (side * MathF.Cos(tilt) * Fade(i, swings, fadeOut));
                side = -side;
            }
            return count;
        }

        // Two shaking axes: a direction in their plane, turned about the opposite way each swing.
        float angle = (float)(random.NextDouble() * 2.0 * Math.PI);
        for (int i = 1; i <= swings; i++)
        {
            float a = MathF.Cos(angle), b = MathF.Sin(angle);
            Vector3 k;
            if (!x) k = new Vector3(0f, a * strength.Y, b * strength.Z);
            else if (!y) k = new Vector3(a * strength.X, 0f, b * strength.Z);
            else k = new Vector3(a * strength.X, b * strength.Y, 0f);
            keys[i] = k * Fade(i, swings, fadeOut);
            angle += MathF.PI + (float)((random.NextDouble() * 2.0 - 1.0) * spread);
        }
        return count;
    }

    /// <summary>Fills the keys of a punch: out along the vector, back past the start by the elasticity, dying away.</summary>
    public static int FillPunch(Vector3[] keys, Vector3 punch, int swings, float elasticity)
    {
        int count = swings + 2;
        keys[0] = Vector3.Zero;
        keys[count - 1] = Vector3.Zero;
        float back = Math.Clamp(elasticity, 0f, 1f);
        for (int i = 1; i <= swings; i++)
        {
            float fade = Fade(i, swings, true);
            keys[i] = (i & 1) == 1 ? punch * fade : -punch * (back * fade);
        }
        return count;
    }

    /// <summary>The offset at normalised time <paramref name="t"/> among evenly timed keys.</summary>
    public static Vector3 Sample(Vector3[] keys, int count, float t)
    {
        if (t <= 0f) return keys[0];
        if (t >= 1f) return keys[count - 1];
        float x = t * (count - 1);
        int i = Math.Min((int)x, count - 2);
        return Vector3.Lerp(keys[i], keys[i + 1], x - i);
    }

    private static float Fade(int i, int swings, bool fadeOut) => fadeOut ? (float)(swings - i + 1) / swings : 1f;

    private static Vector3 RandomUnit(Random random)
    {
        // Uniform on the sphere: a uniform height and a uniform turn about the axis.
        float h = (float)(random.NextDouble() * 2.0 - 1.0);
        float phi = (float)(random.NextDouble() * 2.0 * Math.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - h * h));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), h);
    }

    /// <summary>The opposite of <paramref name="dir"/>, tilted by a random angle up to <paramref name="spread"/>.</summary>
    private static Vector3 TurnAway(Vector3 dir, Random random, float spread)
    {
        Vector3 opposite = -dir;
        if (spread <= 0f) return opposite;
        Vector3 axis = Vector3.Cross(opposite, RandomUnit(random));
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(opposite, MathF.Abs(opposite.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        float angle = (float)((random.NextDouble() * 2.0 - 1.0) * spread);
        return Vector3.Normalize(Vector3.Transform(opposite, Quaternion.CreateFromAxisAngle(axis, angle)));
    }
}
