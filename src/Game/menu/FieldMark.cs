using Engine;

namespace Game.Menu;

/// <summary>
/// The invalid-input mark of a form field: the image of its child object named "Border"
/// (a coloured frame), enabled while the field's value was refused.
/// </summary>
public static class FieldMark
{
    public const string BorderName = "Border";

    public static void Set(Component? field, bool invalid)
    {
        if (Border(field) is { } image) image.Enabled = invalid;
    }

    public static bool IsSet(Component? field) => Border(field)?.Enabled ?? false;

    static Image? Border(Component? field)
    {
        if (field is null) return null;
        foreach (var child in field.Transform.Children)
            if (child.SceneObject.Name == BorderName && child.SceneObject.GetComponent<Image>() is { } image) return image;
        return null;
    }
}
