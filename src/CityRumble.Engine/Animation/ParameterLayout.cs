namespace CityRumble.Engine.Animation;

/// <summary>
/// A controller's parameter names mapped to slots, so an animator keeps its values in an array and a
/// transition finds its parameters by slot, not by name every frame. Made once per controller and shared
/// by its animators for as long as the controller's list of parameters stays the same.
/// </summary>
internal sealed class ParameterLayout
{
    public static readonly ParameterLayout Empty = new([]);

    // The list this was made from, to tell whether the controller's list changed since.
    private readonly (string name, AnimatorControllerParameterType type)[] source;

    private ParameterLayout(List<(string name, AnimatorControllerParameterType type, float defaultValue)> parameters)
    {
        source = new (string, AnimatorControllerParameterType)[parameters.Count];
        var slotTypes = new List<AnimatorControllerParameterType>();
        for (int i = 0; i < parameters.Count; i++)
        {
            (string name, AnimatorControllerParameterType type, _) = parameters[i];
            source[i] = (name, type);

            // A name listed twice is one parameter, of the kind listed last.
            if (slotOf.TryGetValue(name, out int slot))
            {
                slotTypes[slot] = type;
            }
            else
            {
                slotOf[name] = slotTypes.Count;
                slotTypes.Add(type);
            }
        }

        types = [.. slotTypes];
    }

    public Dictionary<string, int> slotOf { get; } = new(StringComparer.Ordinal);

    public AnimatorControllerParameterType[] types { get; }

    public static ParameterLayout Of(AnimatorController controller)
    {
        ParameterLayout? known = controller.parameterLayout;
        if (known is not null && known.Matches(controller.parameters))
        {
            return known;
        }

        var made = new ParameterLayout(controller.parameters);
        controller.parameterLayout = made;
        return made;
    }

    private bool Matches(List<(string name, AnimatorControllerParameterType type, float defaultValue)> parameters)
    {
        if (parameters.Count != source.Length)
        {
            return false;
        }

        for (int i = 0; i < source.Length; i++)
        {
            if (!string.Equals(parameters[i].name, source[i].name, StringComparison.Ordinal) || parameters[i].type != source[i].type)
            {
                return false;
            }
        }

        return true;
    }
}
