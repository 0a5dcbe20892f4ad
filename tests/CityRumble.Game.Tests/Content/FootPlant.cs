using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.Content;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Content;

/// <summary>How well a moving figure's feet hold the ground.</summary>
internal static class FootPlant
{
    /// <summary>The median, over frames of 1/60 s, of the lower foot's ground speed over the body's (0 for a planted foot).</summary>
    public static float SpeedRatio(GameDriver driver, GameObject who, float seconds)
    {
        Transform left = who.transform.Find(CharacterRig.LeftFoot)!;
        Transform right = who.transform.Find(CharacterRig.RightFoot)!;
        Vector3 lastLeft = left.position, lastRight = right.position, lastBody = who.transform.position;
        var ratios = new List<float>();
        driver.RunFrames((int)(seconds * 60), 1f / 60f, afterEach: _ =>
        {
            bool leftLower = left.position.Y < right.position.Y;
            Vector3 foot = (leftLower ? left.position : right.position) - (leftLower ? lastLeft : lastRight);
            Vector3 body = who.transform.position - lastBody;
            foot.Y = 0f;
            body.Y = 0f;
            if (body.Length() > 1e-4f)
            {
                ratios.Add(foot.Length() / body.Length());
            }

            lastLeft = left.position;
            lastRight = right.position;
            lastBody = who.transform.position;
        });

        Assert.NotEmpty(ratios);
        ratios.Sort();
        return ratios[ratios.Count / 2];
    }
}
