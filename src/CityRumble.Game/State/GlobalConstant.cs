using System.Reflection;

namespace CityRumble.Game.State;

/// <summary>
/// The game-wide flags, counters and tuning values through which components talk without holding references
/// to each other: writers assign a field, readers poll it in their frame.
/// </summary>
/// <remarks>
/// Initialised on first touch and kept for the whole process: never saved, and not reset by a scene load, so
/// the components that need a clean start reset their own fields on their first frame. Main thread only.
/// Fields without an initialiser start at false / 0.
/// </remarks>
public static class GlobalConstant
{
    public static bool isAttack;
    public static bool shootPos;
    public static float firtFireTime = 0.8f;
    public static float playerHealth = 100f;
    public static float enemyHealth = 100f;
    public static float HpDecRatioPlayer = 2f;
    public static float HpDecRatioEnemy = 100f;
    public static float hitPower = 5f;
    public static bool isGameOver;
    public static bool runOnFire;
    public static bool isFightControlOn = true;
    public static bool isShootControlOn;
    public static bool isRife;
    public static bool isPistol;
    public static int CurrrentGun;
    public static bool isSwitchButtonPress;
    public static bool isReloadingTime;
    public static bool isEnemyFight;
    public static bool isFastRunnig;
    public static float playerStamina;
    public static bool isOnGunShopingPoint;
    public static bool isbuyItem;
    public static int ammoCount;
    public static bool isAmmoOut;
    public static bool isguide;
    public static bool isChangeControllToFire;
    public static bool isPause;
    public static bool isOnVehicle;
    public static bool isHumanFireOnCar;
    public static bool enemyOnFront;
    public static bool isFireing;
    public static bool inCar;
    public static bool isGunStor;
    public static int watchVideo = 1;
    public static bool policeManActive;
    public static bool isOnBike;

    // Taken once the initialisers above have run, so the initial values are written in one place only.
    private static readonly (FieldInfo Field, object? Value)[] InitialValues;

    static GlobalConstant()
    {
        InitialValues = Array.ConvertAll(
            typeof(GlobalConstant).GetFields(BindingFlags.Public | BindingFlags.Static),
            field => (field, field.GetValue(null)));
    }

    /// <summary>Puts every field back to its initial value, as a fresh process would have it.</summary>
    internal static void ResetForTests()
    {
        foreach ((FieldInfo field, object? value) in InitialValues)
        {
            field.SetValue(null, value);
        }
    }
}
