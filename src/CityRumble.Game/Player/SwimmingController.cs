using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Player;

/// <summary>
/// Deep water is deadly: the player who falls in swims, the scene takes its underwater look, and play
/// ends two seconds later.
/// </summary>
public class SwimmingController : Behaviour
{
    public Animator? animator;
    public float upRange = 18f;
    public float force = 10f;
    public bool isSwimming;
    public bool defaultFog;
    public Color defaultFogColor;
    public float defaultFogDensity;
    public Material? defaultSkybox;
    public Material? noSkybox;
    public Vector3 trans;

    /// <summary>The murk that closes in under water; a density of 0 keeps the scene's own fog.</summary>
    public Color underwaterFogColor = new(0.08f, 0.26f, 0.3f);
    public float underwaterFogDensity = 0.05f;

    private Rigidbody? body;
    private float surface = float.NaN;

    /// <summary>True from the first touch of the water.</summary>
    public bool inWater => !float.IsNaN(surface);

    public override void Start() => body = GetComponent<Rigidbody>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("pool"))
        {
            return;
        }

        animator?.SetBool("isSwimming", true);
        if (body != null)
        {
            body.useGravity = false;
        }

        RenderSettings.fog = true;
        if (underwaterFogDensity > 0f)
        {
            RenderSettings.fogColor = underwaterFogColor;
            RenderSettings.fogDensity = underwaterFogDensity;
        }

        RenderSettings.skybox = noSkybox;
        surface = other.bounds.max.Y;
        Invoke(nameof(GameOver), 2f);
    }

    public void GameOver() => GlobalConstant.isGameOver = true;

    public override void FixedUpdate()
    {
        // Float with the head above the surface and drift to a stop, so the last two seconds read as
        // swimming rather than sinking.
        if (!inWater || body == null)
        {
            return;
        }

        float dt = Time.fixedDeltaTime;
        Vector3 v = body.velocity;
        float target = surface - 1.3f;
        float rise = Mathf.Clamp((target - transform.position.Y) * 3f, -3f, 3f);
        float drag = MathF.Exp(-2f * dt);
        body.velocity = new Vector3(v.X * drag, rise, v.Z * drag);
    }

    public override void Update()
    {
        // The old swimming stroke: nothing turns it on, but it is kept for scenes that do.
        if (!isSwimming)
        {
            return;
        }

        trans = transform.position;
        trans += transform.forward * (Actions.MoveY() * 0.5f);
        trans.Y = Mathf.Lerp(trans.Y, upRange, Mathf.Clamp01(Time.deltaTime * force));
        transform.position = trans;
    }
}
