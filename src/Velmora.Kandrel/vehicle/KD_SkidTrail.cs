using System.Collections;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Removes a skid trail some time after it has been let go into the shared holder.</summary>
public class KD_SkidTrail : Behaviour
{
    public float m_PersistTime;

    private bool removalScheduled;

    public override void Start() => StartCoroutine(WatchForDetach());

    private IEnumerator WatchForDetach()
    {
        while (true)
        {
            var parent = Transform.Parent;
            if (!removalScheduled && parent is not null && parent.Parent is null)
            {
                // Once is enough: every removal asked for would stay queued until the trail goes.
                removalScheduled = true;
                Destroy(GameObject, m_PersistTime);
            }
            yield return null;
        }
    }
}
