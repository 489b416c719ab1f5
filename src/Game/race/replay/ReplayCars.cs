using Engine;

namespace Game.Race.Replays;

/// <summary>Stand-in cars for a replay: the look of a race's car copied without any of its physics or effects.</summary>
public static class ReplayCars
{
    /// <summary>A copy of the car's visible model (the object "Model" and everything under it with its renderers).</summary>
    public static Transform CopyOf(CarController car, string name)
    {
        var root = new SceneObject(name);
        root.Transform.SetPositionAndRotation(car.Transform.Position, car.Transform.Rotation);
        if (car.Transform.Find("Model") is { } model) Copy(model, root.Transform);
        return root.Transform;
    }

    static void Copy(Transform source, Transform parent)
    {
        var o = new SceneObject(source.SceneObject.Name, parent);
        o.Transform.LocalPosition = source.LocalPosition;
        o.Transform.LocalRotation = source.LocalRotation;
        o.Transform.LocalScale = source.LocalScale;
        if (source.SceneObject.GetComponent<MeshRenderer>() is { } r)
        {
            var copy = o.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Materials = r.Materials;
            copy.Visible = r.Visible;
        }
        if (!source.SceneObject.ActiveSelf) o.SetActive(false);
        foreach (var child in source.Children) Copy(child, o.Transform);
    }
}
