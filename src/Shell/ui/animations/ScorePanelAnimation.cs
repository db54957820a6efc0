using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The score panel: the caption types itself out, then the number counts up from 0.</summary>
public class ScorePanelAnimation : MonoBehaviour
{
    Text? m_ScoreText;
    Text? m_ScoreNumberText;

    protected override void Start()
    {
        m_ScoreText = this.Part<Text>("Panel/TitlePanel/NoticeFilmScore/Text");
        m_ScoreNumberText = this.Part<Text>("Panel/TitlePanel/NoticeFilmScore/FilmScore");
    }

    public void PlayScoreTextAnimation()
    {
        m_ScoreNumberText!.Color = Color.clear;
        var target = m_ScoreText!.Value;
        m_ScoreText.Value = "";
        m_ScoreText.KillTweens();
        m_ScoreText.TweenText(target, 0.4f, true).SetEase(Ease.Linear).SetTarget(m_ScoreText).OnComplete(PlayScoreNumberAnimation);
    }

    public void PlayScoreNumberAnimation()
    {
        var number = m_ScoreNumberText!;
        number.Color = Color.white;
        if (!int.TryParse(number.Value, out var score)) score = 0;
        number.Value = "";
        int current = 0;
        // Killing the caption's tweens stops the count too.
        Tween.To(() => current, v => { current = v; number.Value = v.ToString(); }, score, 0.5f).SetTarget(m_ScoreText);
    }
}
