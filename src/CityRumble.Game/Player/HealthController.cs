/*
 * Keeps the player's health in the shared GlobalConstant.playerHealth, with HP as a copy for this
 * component. Start fills the health and looks up the parts that the rest of the code works on. The
 * trigger callbacks change the shared value or pay out money, but they do not decide on death.
 * Update does that in the next frame: it copies the value, and at zero or below it raises
 * isGameOver and shuts the controls down once.
 */
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Physics;
using CityRumble.Game.Audio;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.HeadLook;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Player;

/// <summary>
/// The player's health: ends play at zero, takes the blows of enemy fists and feet, collects health
/// bags and money, and notices the gun-shop zone.
/// </summary>
public class HealthController : Behaviour
{
    public float HP = 100f;
    public Animator? animator;
    public ThirdPersonUserControl? controler;
    public GameObject? bloodparticle;
    public GameObject? particlePos;
    public SoundManger? soundManager;
    public List<int> coins = [20, 30, 40];
    public bool isDead;
    public bool ishited;

    public override void Start()
    {
        animator = GetComponent<Animator>();
        controler = GetComponent<ThirdPersonUserControl>();
        soundManager = FindObjectOfType<SoundManger>();
        GlobalConstant.playerHealth = 100f;
        GlobalConstant.isFastRunnig = false;
    }

    public override void Update()
    {
        // The copy goes one way, so a value written to HP lasts only until the next Update; damage
        // or healing has to go into GlobalConstant.playerHealth.
        HP = GlobalConstant.playerHealth;
        // isDead is the latch: health stays at or below zero after death, and without it the
        // game-over steps would run again in each frame.
        if (HP <= 0f && !isDead)
        {
            GlobalConstant.isGameOver = true;
            PlayerDead();
            isDead = true;
            if (GetComponent<HeadLookController>() is { } headLook)
            {
                headLook.enabled = false;
            }

            if (controler != null)
            {
                controler.enabled = false;
            }
        }
    }

    public void PlayerDead()
    {
        animator?.SetBool("isDead", true);
        if (controler != null)
        {
            controler.enabled = false;
        }
    }

    /// <summary>
    /// Switches the animator, capsule, mover and controls back on. A part that is missing is
    /// skipped without stopping the others.
    /// </summary>
    public void RecoverPlayer()
    {
        if (animator != null)
        {
            animator.enabled = true;
        }

        if (GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.enabled = true;
        }

        if (GetComponent<ThirdPersonCharacter>() is { } mover)
        {
            mover.enabled = true;
        }

        if (controler != null)
        {
            controler.enabled = true;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A blow counts on entry and while isEnemyFight is set, so a fist resting inside the
        // collider costs nothing more. At one point a blow, full health of 100 lasts for 100
        // blows.
        if (other.CompareTag("EnemyfightingOrgan") && GlobalConstant.isEnemyFight)
        {
            soundManager?.PlayerHitedSound();
            Debug.Log("istriggerCall");
            GlobalConstant.playerHealth -= 1f;
            // The hit sound was already asked for above, hence sound: false here.
            Characters.HitFeedback.PlayerHurt(gameObject, other.transform.position, 0.6f, sound: false);
            if (ObjectPool.Instance is { } pool && particlePos != null)
            {
                pool.Show(bloodparticle, particlePos.transform.position, particlePos.transform.rotation, 1f);
            }
        }

        // At full health the bag is left lying, so it can still be picked up after a later blow.
        if (other.CompareTag("healthBag") && GlobalConstant.playerHealth < 100f)
        {
            GlobalConstant.playerHealth = 100f;
            Destroy(other.gameObject);
        }

        if (other.CompareTag("money") && coins.Count > 0)
        {
            // A bag is taken once, even if two of its colliders enter in the same step. Bags already gone
            // leave the set, so it holds at most the few being taken now, not every bag of the scene.
            taken.RemoveWhere(static bag => bag.isDestroyed);
            if (other.gameObject.isDestroyed || !taken.Add(other.gameObject))
            {
                return;
            }

            // The index relies on Range leaving out its upper bound: with the three default values
            // it is 0, 1 or 2, and the bag pays 20, 30 or 40. The Count test above keeps an empty
            // list from getting here.
            int value = coins[Engine.Core.Random.Range(0, coins.Count)];
            State.Data.Instance.SetCoins(State.Data.Instance.GetCoins() + value);
            Destroy(other.gameObject);
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("GunShopingPoint"))
        {
            GlobalConstant.isOnGunShopingPoint = true;
        }
    }

    public override void OnTriggerExit(Collider other) => GlobalConstant.isOnGunShopingPoint = false;

    private readonly HashSet<GameObject> taken = [];

    /// <summary>The bags held against counting twice (diagnostics and tests).</summary>
    internal int heldBags => taken.Count;
}
