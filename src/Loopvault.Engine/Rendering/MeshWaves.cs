namespace Loopvault.Engine.Rendering;

/// <summary>
/// Two crossing swells that lift a flat mesh: the height at a rest point (x, z) is
/// (sin(x·k + w)·0.6 + sin((0.8·z − 0.3·x)·k − 1.3·w)·0.4) × amplitude, replacing its rest height.
/// A renderer holding one is moved by the host's vertex shader, so the mesh itself keeps its rest
/// shape and is never uploaded again.
/// </summary>
public sealed class MeshWaves
{
    public float amplitude;
    /// <summary>k: radians per world unit (2π over the wavelength).</summary>
    public float wavenumber;
    /// <summary>w: the swells' phase, advancing with time.</summary>
    public float phase;

    /// <summary>The swell at a rest point before the amplitude, in −1..1.</summary>
    public static float Swell(float x, float z, float k, float w) =>
        MathF.Sin(x * k + w) * 0.6f + MathF.Sin((z * 0.8f - x * 0.3f) * k - w * 1.3f) * 0.4f;

    /// <summary>Height of the moved surface at rest point (x, z).</summary>
    public float HeightAt(float x, float z) => Swell(x, z, wavenumber, phase) * amplitude;
}
