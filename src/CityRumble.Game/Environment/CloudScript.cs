using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Game.Environment;

/// <summary>One cloud: drifts left at its own steady speed and, past the left edge, hands its place to a new one.</summary>
public class CloudScript : Behaviour
{
    public const float LeaveX = -15f;
    public const float MinSpeed = -3f;

    [NonSerializedField]
    private float velocityValue;

    [NonSerializedField]
    private Rigidbody2D? body;

    [NonSerializedField]
    private bool replaced;

    /// <summary>Drift already done when it is first drawn (set by the sky for its first clouds).</summary>
    [NonSerializedField]
    public float prewarmSeconds;

    public float speed
    {
        get => velocityValue;
        internal set => velocityValue = value;
    }

    public override void Start()
    {
        velocityValue = Engine.Core.Random.Range(MinSpeed, 0f);
        body = GetComponent<Rigidbody2D>();
        if (prewarmSeconds > 0f)
        {
            transform.Translate(velocityValue * prewarmSeconds, 0f, 0f);
        }
    }

    public override void FixedUpdate()
    {
        if (body is not null)
        {
            body.velocity = new Vector2(velocityValue, 0f);
        }

        // A frame may hold several steps before the destroy takes effect: one replacement only.
        if (!replaced && transform.localPosition.X <= LeaveX)
        {
            replaced = true;
            // The new one first, so the sky never has a cloud fewer.
            GameObject.Find("Env")?.GetComponent<EnvironmentScript>()?.CreateClouds();
            Destroy(gameObject);
        }
    }
}
