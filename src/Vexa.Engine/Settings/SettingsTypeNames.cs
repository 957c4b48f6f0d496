/*
 * Maps a runtime type to a phrase by testing exact types first, then enum, array and generic
 * collection shapes, calling itself for wrapped and element types.
 */
using System.Collections;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Settings;

/// <summary>Names a member's type the way an operator editing a JSON file thinks of it.</summary>
internal static class SettingsTypeNames
{
    public static string Describe(Type type)
    {
        // Unwrapped first, so int? gives "whole number or null"; a nullable string is plain string
        // at run time and gives just "text".
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return Describe(underlying) + " or null";
        if (type == typeof(string))
            return "text";
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
            return "whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            return "number";
        if (type == typeof(Color))
            return "colour (\"#RRGGBB\" or \"#RRGGBBAA\")";
        if (type == typeof(TextureData))
            return "texture name";
        if (type == typeof(SurfaceMaterial))
            return "material name";
        if (type == typeof(Audio.SoundClip))
            return "sound name";
        if (type.IsEnum)
            return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type.IsArray)
            return "list of " + Describe(type.GetElementType()!);
        // The last type argument is the element for a list and the value for a dictionary, so
        // Dictionary<string, int> gives "list of whole number", without its keys.
        if (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type))
            return "list of " + Describe(type.GetGenericArguments()[^1]);
        return "object (" + type.Name + ")";
    }
}
