using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// Sends the navigation agent on its object round a loop of waypoints: on to the next one
/// (after the last, the first) whenever the object comes within <see cref="targetThreshold"/>
/// of the current one. Drives no car model.
/// </summary>
public sealed class CarNavigation : Component
{
    public List<Transform> waypoints = new();
    public Transform? target;
    public float targetThreshold = 2f;
    public NavigationAgent? navMeshAgent;
    public int current;

    protected override void OnFirstActive()
    {
        navMeshAgent = GetComponent<NavigationAgent>();
        SendToCurrent();
    }

    protected override void OnFrame()
    {
        if (waypoints.Count == 0) return;
        current = Math.Clamp(current, 0, waypoints.Count - 1);
        if ((waypoints[current].Position - Transform.Position).Length() >= targetThreshold) return;
        current = (current + 1) % waypoints.Count;
        SendToCurrent();
    }

    void SendToCurrent()
    {
        if (waypoints.Count == 0 || navMeshAgent is null) return;
        target = waypoints[Math.Clamp(current, 0, waypoints.Count - 1)];
        navMeshAgent.SetDestination(target.Position);
    }
}

/// <summary>
/// A minimal navigation agent: walks its object in a straight line on the flat towards its
/// destination at a set speed, turned along the way it goes. Knows no obstacles.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>Units per second.</summary>
    public float speed = 10f;
    public Vector3 destination;
    public bool hasDestination;

    public void SetDestination(Vector3 point)
    {
        destination = point;
        hasDestination = true;
    }

    protected override void OnFrame()
    {
        if (!hasDestination) return;
        var position = Transform.Position;
        var towards = destination - position;
        towards.Y = 0;
        float gap = towards.Length();
        float step = speed * Runtime.Clock.FrameDuration;
        if (gap <= step)
        {
            Transform.Position = new Vector3(destination.X, position.Y, destination.Z);
            hasDestination = false;
            return;
        }
        var direction = towards / gap;
        Transform.SetPositionAndRotation(position + direction * step, MathUtil.LookRotation(direction));
    }
}
