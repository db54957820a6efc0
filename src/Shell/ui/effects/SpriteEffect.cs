/*
 * ShowEffect sets up a run and Update steps through it until the sprites run out or StopEffect
 * ends it.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Plays an array of sprites on a UI image, one every <see cref="delta"/> seconds.</summary>
public class SpriteEffect : MonoBehaviour
{
    float time;
    public float delta = 0.1f;
    int index;
    bool isCanShow;
    bool isAutoDestroy;
    bool isLoop;
    int count;
    public Sprite[]? textures;
    public Image? img;

    public void ShowEffect(bool e, bool loop)
    {
        isAutoDestroy = e;
        isLoop = loop;
        isCanShow = true;
        index = 0;
        if (textures == null) return;
        count = textures.Length;
        if (img != null && count > 0) img.Sprite = textures[0];
    }

    public void StopEffect()
    {
        isCanShow = false;
        index = 0;
    }

    /// <summary>
    /// With three sprites and a delta of 0.1, the first tick sets sprite 0 again, the next two set
    /// 1 and 2, and the fourth finds index equal to count and ends or restarts the run.
    /// </summary>
    protected override void Update()
    {
        if (img == null || textures == null || !isCanShow) return;
        time += Time.DeltaTime;
        if (time <= delta) return;
        time = 0f;
        if (index < count)
        {
            img.Sprite = textures[index];
            index++;
            return;
        }
        if (isLoop) index = 0;
        else isCanShow = false;
        // Reached after the first full pass, so a looping effect with this flag also goes then.
        if (isAutoDestroy) Destroy(SceneObject, 0.3f);
    }
}
