using CityRumble.Engine.Core;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Packages.Weapons;

/// <summary>
/// A character's guns: its launchers by gun index and the one in hand. The player's controller also
/// keeps its copy of the owned guns and where it is in that list, for the weapon switch.
/// </summary>
public class WeaponController : Behaviour
{
    public List<WeaponLauncher> WeaponLists = [];
    public int CurrentWeapon;

    /// <summary>Launchers not in hand are hidden as well as made inactive on a switch.</summary>
    public bool hideGunsNotInUse;

    /// <summary>The player's controller: it follows the owned guns and tells the game what is in hand.</summary>
    public bool isPlayer;

    /// <summary>The owned gun indices, read again on every switch, and the position in them.</summary>
    public List<int> purchasedGuns = [];
    public int purchasedIndex;

    private ControlManager? manager;

    /// <summary>Makes the gun at <paramref name="index"/> current and fires it once if it exists.</summary>
    /// <remarks>Does nothing at all while the scene's rules block launches (a guide text on screen).</remarks>
    public virtual void LaunchWeapon(int index)
    {
        if (WeaponRules.current is { launchesBlocked: true })
        {
            return;
        }

        CurrentWeapon = index;
        LaunchWeapon();
    }

    /// <summary>Fires the current gun once if the current index holds one.</summary>
    public virtual void LaunchWeapon()
    {
        if (Current() is { } launcher)
        {
            launcher.Shoot();
        }
    }

    /// <summary>The launcher in hand, or null when the index holds none.</summary>
    public WeaponLauncher? Current()
    {
        int index = CurrentWeapon;
        return index >= 0 && index < WeaponLists.Count && WeaponLists[index] != null ? WeaponLists[index] : null;
    }

    /// <summary>The next owned gun, wrapping from the last to the first.</summary>
    public virtual void SwitchWeapon()
    {
        WeaponRules? rules = WeaponRules.current;
        ReadPurchased(rules);
        purchasedIndex = purchasedIndex < purchasedGuns.Count - 1 ? purchasedIndex + 1 : 0;
        CurrentWeapon = purchasedGuns[purchasedIndex];
        for (int i = 0; i < WeaponLists.Count; i++)
        {
            WeaponLauncher l = WeaponLists[i];
            if (l == null)
            {
                continue;
            }

            bool inHand = i == CurrentWeapon;
            l.enabled = inHand;
            if (hideGunsNotInUse || inHand)
            {
                l.gameObject.SetActive(inHand);
            }
        }

        rules?.GunSwitched(CurrentWeapon);
    }

    public override void Update()
    {
        WeaponRules? rules = WeaponRules.current;
        WeaponLauncher? current = Current();
        if (current is not null && !current.isEnemyWeapon)
        {
            rules?.InHand(current);
        }

        if (isPlayer && rules is not null && rules.TakeChangeToFire())
        {
            // Taking up the gun starts again at the first owned gun.
            ReadPurchased(rules);
            purchasedIndex = 0;
            CurrentWeapon = purchasedGuns[0];
            current = Current();
        }

        // Only the gun in hand reloads.
        for (int i = 0; i < WeaponLists.Count; i++)
        {
            if (WeaponLists[i] != null)
            {
                WeaponLists[i].enabled = ReferenceEquals(WeaponLists[i], current);
            }
        }

        // The vehicle package's own shoot button.
        if (manager == null)
        {
            manager = ControlManager.Find();
        }

        if (current is not null && manager is { shoot: true })
        {
            current.Shoot();
        }
    }

    private void ReadPurchased(WeaponRules? rules)
    {
        if (rules is not null)
        {
            rules.PurchasedGuns(purchasedGuns);
        }

        // A damaged store can leave no owned gun at all: the first gun is everyone's.
        if (purchasedGuns.Count == 0)
        {
            purchasedGuns.Add(0);
        }

        if (purchasedIndex >= purchasedGuns.Count)
        {
            purchasedIndex = 0;
        }
    }
}
