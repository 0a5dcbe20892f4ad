namespace CityRumble.Engine.Animation;

/// <summary>The kinds of animation parameter.</summary>
public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
