/*
 * Each frame reads the wave vector from the renderer's material, nudges it and writes it back, so
 * the drift accumulates in the material, not in a field.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.Environment;

/// <summary>Drifts the wave of its material's "_WaveAndDistance" at random rates proportional to its w.</summary>
public class WavingAnimation_0020Script : Behaviour
{
    public const string Property = "_WaveAndDistance";

    private MeshRenderer? meshRenderer;

    public override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
    }

    public override void Update()
    {
        Material? m = meshRenderer?.material;
        if (m is null || !m.HasProperty(Property))
        {
            return;
        }

        Vector4 wave = m.GetVector(Property);
        float r1 = Engine.Core.Random.value;
        float r2 = Engine.Core.Random.value;
        // Upper bound of this frame's drift: w 2 over 0.02 s gives 0.004. For positive w, x rises
        // and y falls by separate random shares of it; zero w holds both still.
        float step = wave.W * Time.deltaTime * 0.1f;
        m.SetVector(Property, new Vector4(wave.X + (r1 * step), wave.Y - (r2 * step), wave.Z, wave.W));
    }

    public void Main()
    {
    }
}
