/*
 * Pins GlobalConstant, a set of static game state, through reflection: which public static fields
 * it has, in what order, of what type, and from what value each starts. Declared lists the
 * expected fields, Initial works out the expected value of each, and Current reads the live ones.
 * The fields are shared by the whole process, so the constructor and Dispose both call
 * ResetForTests to keep changed values from passing between tests.
 */
using System.Reflection;
using CityRumble.Game.State;

namespace CityRumble.Game.Tests.State;

public sealed class GlobalConstantTests : IDisposable
{
    // The record's fields in declaration order, irregular spellings included: other parts of the game name them so.
    private static readonly (string Name, Type Type)[] Declared =
    [
        ("isAttack", typeof(bool)), ("shootPos", typeof(bool)), ("firtFireTime", typeof(float)),
        ("playerHealth", typeof(float)), ("enemyHealth", typeof(float)), ("HpDecRatioPlayer", typeof(float)),
        ("HpDecRatioEnemy", typeof(float)), ("hitPower", typeof(float)), ("isGameOver", typeof(bool)),
        ("runOnFire", typeof(bool)), ("isFightControlOn", typeof(bool)), ("isShootControlOn", typeof(bool)),
        ("isRife", typeof(bool)), ("isPistol", typeof(bool)), ("CurrrentGun", typeof(int)),
        ("isSwitchButtonPress", typeof(bool)), ("isReloadingTime", typeof(bool)), ("isEnemyFight", typeof(bool)),
        ("isFastRunnig", typeof(bool)), ("playerStamina", typeof(float)), ("isOnGunShopingPoint", typeof(bool)),
        ("isbuyItem", typeof(bool)), ("ammoCount", typeof(int)), ("isAmmoOut", typeof(bool)),
        ("isguide", typeof(bool)), ("isChangeControllToFire", typeof(bool)), ("isPause", typeof(bool)),
        ("isOnVehicle", typeof(bool)), ("isHumanFireOnCar", typeof(bool)), ("enemyOnFront", typeof(bool)),
        ("isFireing", typeof(bool)), ("inCar", typeof(bool)), ("isGunStor", typeof(bool)),
        ("watchVideo", typeof(int)), ("policeManActive", typeof(bool)), ("isOnBike", typeof(bool)),
    ];

    // The fields that do not start at false / 0.
    private static readonly Dictionary<string, object> NonZeroInitial = new()
    {
        ["firtFireTime"] = 0.8f,
        ["playerHealth"] = 100f,
        ["enemyHealth"] = 100f,
        ["HpDecRatioPlayer"] = 2f,
        ["HpDecRatioEnemy"] = 100f,
        ["hitPower"] = 5f,
        ["isFightControlOn"] = true,
        ["watchVideo"] = 1,
    };

    /// <summary>
    /// Runs before each test, so the test of the starting values also sees the state after a reset,
    /// not that of a freshly loaded type.
    /// </summary>
    public GlobalConstantTests() => GlobalConstant.ResetForTests();

    public void Dispose() => GlobalConstant.ResetForTests();

    [Fact]
    public void Declares_every_field_in_order_with_its_type_as_public_static_fields()
    {
        FieldInfo[] fields = typeof(GlobalConstant).GetFields(BindingFlags.Public | BindingFlags.Static);

        // Compared by position: adding, moving or renaming a field needs the same change at the
        // same place in Declared.
        Assert.Equal(Declared, fields.Select(f => (f.Name, f.FieldType)));
        // Turning a field into a property would break code that uses it as a field, so properties
        // are ruled out too.
        Assert.Empty(typeof(GlobalConstant).GetProperties(BindingFlags.Public | BindingFlags.Static));
    }

    [Fact]
    public void Starts_with_the_tuning_values_and_every_other_field_at_false_or_zero()
    {
        // Values are compared as boxed objects, so their types must match as well: a boxed 100 or
        // 0.8 without the f suffix would not equal the float field.
        Assert.Equal(Declared.Select(d => (d.Name, Initial(d.Name, d.Type))), Current());
    }

    [Fact]
    public void ResetForTests_puts_back_every_initial_value_after_changes()
    {
        foreach (FieldInfo field in typeof(GlobalConstant).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Each field moves off its current value, so one that ResetForTests forgets shows up
            // in the comparison below.
            field.SetValue(null, Changed(field.GetValue(null)!));
        }

        GlobalConstant.ResetForTests();

        Assert.Equal(Declared.Select(d => (d.Name, Initial(d.Name, d.Type))), Current());
    }

    /// <summary>
    /// A field missing from NonZeroInitial gets the default of its type, false or zero.
    /// </summary>
    private static object Initial(string name, Type type) =>
        NonZeroInitial.TryGetValue(name, out object? value) ? value : Activator.CreateInstance(type)!;

    /// <summary>
    /// For example playerHealth goes from 100 to 57.5 and watchVideo from 1 to 8. A field of
    /// another type throws, so this switch has to grow along with GlobalConstant.
    /// </summary>
    private static object Changed(object value) => value switch
    {
        bool flag => !flag,
        int number => number + 7,
        float number => number - 42.5f,
        _ => throw new InvalidOperationException("unexpected field type " + value.GetType()),
    };

    private static IEnumerable<(string Name, object Value)> Current() =>
        typeof(GlobalConstant).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (f.Name, f.GetValue(null)!));
}
