/*
 * Fires a WeaponLauncher at a wall and looks for the spark that BulletMarks leaves at the point
 * struck. The tests build their scenes straight in the driver's world, advance frames by hand and
 * find sparks by the clone's name. The first runs without a pool, the second with an ObjectPool in
 * the scene, and the last checks how a shooter from PeopleFactory is wired. GlobalConstant is
 * static, so it is reset before and after each test.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Packages.Weapons;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Characters;

/// <summary>Where a gunman's bullets strike, a spark shows for a moment and is gone.</summary>
public sealed class BulletMarksTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 8);

    private World world => driver.world;

    public BulletMarksTests() => GlobalConstant.ResetForTests();

    public void Dispose()
    {
        GlobalConstant.ResetForTests();
        driver.Dispose();
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // a shot into the open air strikes nothing
    public void A_bullet_that_strikes_a_wall_leaves_a_spark_that_its_own_timer_removes(bool wall, int marks)
    {
        var gunman = new GameObject("Gunman");
        WeaponLauncher gun = new GameObject("Gun", gunman.transform).AddComponent<WeaponLauncher>();
        gun.spread = 0f;
        gun.fireRate = 0f;
        gun.range = 50f;
        gun.transform.position = new Vector3(0f, 1.5f, 0f);
        BulletMarks bulletMarks = gunman.AddComponent<BulletMarks>();
        bulletMarks.launcher = gun;
        bulletMarks.mark = EffectFactory.BulletSparkTemplate();
        if (wall)
        {
            var box = new GameObject("Wall");
            box.transform.position = new Vector3(0f, 1.5f, 6f);
            box.transform.localScale = new Vector3(6f, 4f, 1f);
            box.AddComponent<BoxCollider>();
        }

        // The launcher and mark are assigned before this first frame, so the components run it
        // fully set up.
        driver.Frame(0.02f);
        gun.Shoot();
        driver.Frame(0.02f);
        GameObject[] sparks = [.. world.AllObjects().Where(o => o.name == "BulletSpark(Clone)")];
        Assert.Equal(marks, sparks.Length);
        if (marks > 0)
        {
            // The wall is centred at z = 6 and is 1 m deep, so its near face, where the spark must
            // sit, is at 6 - 0.5 = 5.5.
            Assert.Equal(5.5f, sparks[0].transform.position.Z, 2);
            Assert.NotNull(sparks[0].GetComponent<DestroyObject>());
        }

        // 20 frames of 0.02 s give the spark 0.4 s to remove itself; nothing in the test destroys
        // it.
        driver.RunFrames(20, 0.02f);

        Assert.DoesNotContain(world.AllObjects(), o => o.name == "BulletSpark(Clone)");
    }

    [Fact]
    public void With_the_scenes_pool_the_sparks_are_lent_and_taken_back_and_a_gunfight_makes_no_garbage()
    {
        ObjectPool pool = new GameObject("Pool").AddComponent<ObjectPool>();
        var gunman = new GameObject("Gunman");
        WeaponLauncher gun = new GameObject("Gun", gunman.transform).AddComponent<WeaponLauncher>();
        gun.spread = 0f;
        gun.fireRate = 0f;
        // Enough rounds for all 100 shots, so none of them is lost to an empty gun.
        gun.ammo = gun.ammoMax = 1000;
        gun.transform.position = new Vector3(0f, 1.5f, 0f);
        BulletMarks bulletMarks = gunman.AddComponent<BulletMarks>();
        bulletMarks.launcher = gun;
        bulletMarks.mark = EffectFactory.BulletSparkTemplate();
        var box = new GameObject("Wall");
        box.transform.position = new Vector3(0f, 1.5f, 6f);
        box.transform.localScale = new Vector3(6f, 4f, 1f);
        box.AddComponent<BoxCollider>();
        world.Frame(0.02f);
        long garbage = 0;
        for (int i = 0; i < 100; i++)
        {
            // The counter covers this thread only, and just the shot lies between the two
            // readings, so what the frames allocate is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            gun.Shoot();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The first 50 shots warm up the code and the pool; only shots 50 to 99 must allocate
            // nothing.
            if (i >= 50)
            {
                garbage += after - before;
            }

            // 15 frames are 0.3 s, long enough for the spark to go back to the pool before the
            // next shot asks for one.
            for (int f = 0; f < 15; f++)
            {
                world.Frame(0.02f);
            }
        }

        // 100 shows from a single clone prove reuse. The pool counts under the template's name,
        // without "(Clone)".
        Assert.Equal(100, pool.showCounts["BulletSpark"]);
        Assert.Single(world.AllObjects(), o => o.name == "BulletSpark(Clone)");
        Assert.Equal(0L, garbage);
    }

    [Fact]
    public void Every_armed_role_marks_where_its_own_gun_strikes()
    {
        GameObject shooter = EngineObject.Instantiate(PeopleFactory.Template(AICharacterControl.CharacterAction.Shooter), Vector3.Zero, Quaternion.Identity);
        BulletMarks marks = shooter.GetComponent<BulletMarks>()!;
        Assert.Same(shooter.GetComponentInChildren<WeaponLauncher>(true), marks.launcher);
        Assert.NotNull(marks.mark!.GetComponent<DestroyObject>());
    }
}
