using System.Collections;
using Kesto.Engine;

/// <summary>Switches its particle objects on one second after the scene starts.</summary>
public class StarrySecene : MonoBehaviour
{
    public Transform[]? paticles;

    protected override void Start() => StartCoroutine(ShowParticles());

    IEnumerator ShowParticles()
    {
        yield return new WaitForSeconds(1f);
        if (paticles == null) yield break;
        foreach (var t in paticles) t.SceneObject.SetActive(true);
    }
}
