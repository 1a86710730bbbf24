using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>
/// On the car: walks through the scene's checkpoints. Driving through the checkpoint now shown hides
/// it and shows the next; after the last comes the first again.
/// </summary>
public sealed class checkpointSystem : Component
{
    /// <summary>Name of the parent of the checkpoints.</summary>
    public const string CheckPointsName = "CheckPoints";

    /// <summary>The scene object named "CheckPoints" (found only while it is shown).</summary>
    public GameObject? checkPointObject;
    /// <summary>Its direct children, in order.</summary>
    public GameObject[] checkPoints = Array.Empty<GameObject>();
    /// <summary>Index of the checkpoint now shown.</summary>
    public int currentPoint;

    /// <summary>The checkpoint to drive to next, or null when there is no run.</summary>
    public GameObject? CurrentCheckPoint =>
        currentPoint >= 0 && currentPoint < checkPoints.Length ? checkPoints[currentPoint] : null;

    protected override void Start()
    {
        checkPointObject = Runtime.Find(CheckPointsName);
        if (checkPointObject == null) { checkPoints = Array.Empty<GameObject>(); return; }
        var children = checkPointObject.Children;
        checkPoints = new GameObject[children.Count];
        for (int i = 0; i < children.Count; i++) checkPoints[i] = children[i];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.CheckPoint)) enableNextCheckPoint();
    }

    /// <summary>Hides the checkpoint now shown and shows the next one (the first after the last).</summary>
    public void enableNextCheckPoint()
    {
        int n = checkPoints.Length;
        if (n == 0) return;
        currentPoint++;
        if (currentPoint == n)
        {
            checkPoints[n - 1].SetActive(false);
            currentPoint = 0;
            checkPoints[0].SetActive(true);
        }
        else
        {
            checkPoints[currentPoint - 1].SetActive(false);
            checkPoints[currentPoint].SetActive(true);
        }
    }
}
