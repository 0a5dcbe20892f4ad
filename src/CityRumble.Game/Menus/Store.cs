/*
 * Runs the gun shop: one index walks through parallel arrays of models, names, pictures and
 * prices, and buying spends saved coins on the item at that index. GunsResetPostion opens the shop
 * and Close leaves it, each swapping the two cameras and putting the models back to rest. In
 * between, the arrow buttons go through Browse, while Update turns the shown model, draws it
 * toward targetPos and refreshes labels whose value changed. Coins and owned guns are kept in
 * Data; rounds are counted in GlobalConstant.ammoCount and copied to Data by Buy.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.Hud;
using CityRumble.Game.State;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Menus;

/// <summary>
/// The gun store of play: its own camera films the item shown, which glides to the display point and turns;
/// items 0 to 4 are guns, bought once into "PurchasedItem", and 5 to 7 packs of rounds, bought as often as liked.
/// </summary>
public class Store : Behaviour, IGunStore
{
    /// <summary>
    /// Splits the index range: below it an item is a gun, and from it on index - GunCount picks the
    /// pack, so item 6 gives PackRounds[1], 500 rounds.
    /// </summary>
    public const int GunCount = 5;
    public const float SpinDegreesPerSecond = -20f;
    /// <summary>
    /// Share of the remaining distance covered per second, not a speed in metres, so the glide
    /// slows as the model nears its point.
    /// </summary>
    public const float GlideRate = 5f;

    /// <summary>Rounds in the packs 5, 6 and 7, and the rounds that come with a gun.</summary>
    public static readonly int[] PackRounds = [100, 500, 1000];
    public const int RoundsWithAGun = 50;

    public GameObject?[] Items = [];
    public string[] ItemName = [];
    public int[] price = [];
    public Transform?[] ItemsPos = [];
    public Texture2D?[] sprit_Detail = [];
    public int index;
    public GameObject? errorPannel;
    public GameObject? buyButton;
    public GameObject? pricePannel;
    public Text? totalCoins;
    public Text? priceText;
    public Transform? targetPos;
    /// <summary>
    /// Start fills this and soundmanager by the same search; Close clicks through soundmanager and
    /// the other buttons through this one, so both must stay set.
    /// </summary>
    public SoundManger? soundManager;
    public GameObject? MainCamera;
    public GameObject? weaponCamera;
    public GameObject? weaponMenu;
    public GameObject? MainControl;
    public List<int> purcaseItemindexList = [];
    public WeaponController? weaponController;
    public int[] purchasedItemList = [];
    public Text? item_name;
    public Text? ammo;
    public Image? imageDetail;
    public SoundManger? soundmanager;
    public GameObject? WatchVideoPannel;
    public GameObject? gunStor;

    /// <summary>
    /// Starting values that no real balance, round count or valid index is expected to equal, so
    /// the first Update writes all three labels.
    /// </summary>
    private int shownCoins = int.MinValue;
    private int shownAmmo = int.MinValue;
    private int shownName = -1;

    /// <summary>
    /// Items alone sets how far browsing goes; the other arrays may be shorter and are
    /// bounds-checked where they are read.
    /// </summary>
    private int count => Items.Length;

    public override void Start()
    {
        soundmanager = FindObjectOfType<SoundManger>();
        if (item_name != null && ItemName.Length > 0)
        {
            item_name.text = ItemName[0];
        }

        ShowDetail(0);
        GlobalConstant.isbuyItem = false;
        purcaseItemindexList = Data.Instance.GetPurchaseItemList();
        if (totalCoins != null)
        {
            totalCoins.text = Data.Instance.GetCoins().ToString(CultureInfo.InvariantCulture);
        }

        soundManager = FindObjectOfType<SoundManger>();
    }

    public override void Update()
    {
        // With no model at the index the whole frame is skipped, label refreshes included.
        if (index < 0 || index >= count || Items[index] is not { } shown)
        {
            return;
        }

        float dt = Time.deltaTime;
        shown.transform.Rotate(0f, SpinDegreesPerSecond * dt, 0f);
        int coins = Data.Instance.GetCoins();
        if (totalCoins != null && coins != shownCoins)
        {
            shownCoins = coins;
            totalCoins.text = coins.ToString(CultureInfo.InvariantCulture);
        }

        if (item_name != null && shownName != index)
        {
            shownName = index;
            item_name.text = index < ItemName.Length ? ItemName[index] : string.Empty;
        }

        if (ammo != null && GlobalConstant.ammoCount != shownAmmo)
        {
            shownAmmo = GlobalConstant.ammoCount;
            ammo.text = shownAmmo.ToString(CultureInfo.InvariantCulture);
        }

        if (targetPos != null)
        {
            // At 0.02 s a frame t is 0.1, a tenth of the gap. A 0.3 s hitch would give 1.5 and
            // overshoot the point; the clamp makes it land exactly there.
            float t = Math.Clamp(GlideRate * dt, 0f, 1f);
            Vector3 at = shown.transform.position;
            shown.transform.position = at + ((targetPos.position - at) * t);
        }
    }

    /// <summary>The store opens: the store's camera takes over, the first item is shown and every model is at rest.</summary>
    public void GunsResetPostion()
    {
        MainCamera?.SetActive(false);
        weaponCamera?.SetActive(true);
        index = 0;
        ShowPurchaseState(0);
        ShowDetail(0);
        // Puts a model left at the display point back in its place, so that the first item glides
        // in from its own rest point.
        ResetModels();
    }

#pragma warning disable IDE1006 // the game's own name, which its button calls
    public void nextButton() => Browse(+1);
#pragma warning restore IDE1006

    public void PreviousButton() => Browse(-1);

    public void Buy()
    {
        int coins = Data.Instance.GetCoins();
        // An index without a price costs 0, matching the figure ShowPurchaseState prints for it.
        int cost = index >= 0 && index < price.Length ? price[index] : 0;

        // Enough when the balance equals the price.
        if (coins < cost)
        {
            errorPannel?.SetActive(true);
        }
        else
        {
            Data.Instance.SetCoins(coins - cost);
            if (index is >= 0 and < GunCount)
            {
                // Raises the round count only in memory; the SetAmmo call after the branches
                // stores it for guns and packs alike.
                BuyGun();
            }
            else if (index - GunCount is >= 0 and < 3)
            {
                GlobalConstant.ammoCount = InAppsData.SaturatingAdd(GlobalConstant.ammoCount, PackRounds[index - GunCount]);
            }

            // The coins are stored at once, so the rounds they paid for are too: a crash must not keep one without the other.
            Data.Instance.SetAmmo(GlobalConstant.ammoCount);
        }

        soundManager?.BtnClickSound();
    }

    public void CancelBtn()
    {
        errorPannel?.SetActive(false);
        soundManager?.BtnClickSound();
    }

    /// <summary>The video store takes the store's place; cancelling it comes back here.</summary>
    public void WatchVideo()
    {
        WatchVideoPannel?.SetActive(true);
        // Read by the video store's cancel button: true brings this store back, false resumes play
        // instead.
        GlobalConstant.isGunStor = true;
        gunStor?.SetActive(false);
    }

    public void Close()
    {
        weaponCamera?.SetActive(false);
        MainCamera?.SetActive(true);
        weaponMenu?.SetActive(false);
        MainControl?.SetActive(true);
        GlobalConstant.isOnGunShopingPoint = false;
        ResetModels();
        soundmanager?.BtnClickSound();
    }

    /// <summary>
    /// Runs after Buy has taken the price; records the gun as owned, passes the new list to the
    /// player's weapons and adds the gun's rounds.
    /// </summary>
    private void BuyGun()
    {
        buyButton?.SetActive(false);
        pricePannel?.SetActive(false);
        Data.Instance.SetGuns(index);
        // Starts from the saved list rather than the field, so the list written back below keeps
        // the guns already stored.
        purcaseItemindexList = Data.Instance.GetPurchaseItemList();

        // A gun already owned is not listed twice: the weapon switch would stop on it twice.
        if (!purcaseItemindexList.Contains(index))
        {
            purcaseItemindexList.Add(index);
        }

        Data.Instance.SetPurchasedItemList(purcaseItemindexList);
        GlobalConstant.isbuyItem = true;
        purchasedItemList = [.. Data.Instance.GetPurchaseItemList()];
        // Looked up on the first purchase only, then kept for later ones.
        weaponController ??= PlayerWeapons();
        if (weaponController != null)
        {
            // The controller gets its own array, so replacing or editing purchasedItemList later
            // does not reach it.
            weaponController.purchasedGuns = [.. purchasedItemList];
            weaponController.CurrentWeapon = purchasedItemList.Length > 0 ? purchasedItemList[0] : 0;
        }

        GlobalConstant.ammoCount = InAppsData.SaturatingAdd(GlobalConstant.ammoCount, RoundsWithAGun);
    }

    /// <summary>
    /// Other characters may carry a WeaponController too, so isPlayer decides. With null the
    /// purchase is still saved; only the live weapon update is skipped.
    /// </summary>
    private static WeaponController? PlayerWeapons()
    {
        foreach (WeaponController c in FindObjectsOfType<WeaponController>())
        {
            if (c.isPlayer)
            {
                return c;
            }
        }

        return null;
    }

    private void Browse(int step)
    {
        int last = count - 1;
        index += step;
        if (index > last || index < 0)
        {
            // With 8 items, stepping on from 7 gives 8, which is put back to 7 without a redraw or
            // click. With no items last is -1, and Math.Max keeps the upper bound from falling
            // below 0, which would make Clamp throw.
            index = Math.Clamp(index, 0, Math.Max(0, last));
            return;
        }

        ShowDetail(index);
        Debug.Log(index.ToString(CultureInfo.InvariantCulture));
        if (step < 0)
        {
            Debug.Log(Data.Instance.GetPlayer().ToString(CultureInfo.InvariantCulture) + "PlayerIndex");
        }

        // Sends the model just left back to its place; the newly chosen one then starts its glide
        // from rest.
        ResetModels();
        ShowPurchaseState(index);
        soundManager?.BtnClickSound();
    }

    /// <summary>Every model back at its rest point, as laid out.</summary>
    public void ResetModels()
    {
        // Stops at the shorter array, and a missing model or rest point leaves that pair alone.
        for (int i = 0; i < Items.Length && i < ItemsPos.Length; i++)
        {
            if (Items[i] is { } item && ItemsPos[i] is { } rest)
            {
                item.transform.SetPositionAndRotation(rest.position, rest.rotation);
            }
        }
    }

    private void ShowPurchaseState(int i)
    {
        purchasedItemList = [.. Data.Instance.GetPurchaseItemList()];
        // BuyGun adds only indices below GunCount to this list, so buying a pack does not hide its
        // buy button.
        bool owned = Array.IndexOf(purchasedItemList, i) >= 0;
        buyButton?.SetActive(!owned);
        pricePannel?.SetActive(!owned);
        if (!owned && priceText != null)
        {
            priceText.text = (i >= 0 && i < price.Length ? price[i] : 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ShowDetail(int i)
    {
        // An index without a picture leaves the previous one on display.
        if (imageDetail != null && i >= 0 && i < sprit_Detail.Length)
        {
            imageDetail.sprite = sprit_Detail[i];
        }
    }
}
