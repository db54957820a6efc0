#if GAME_MODULE_2
using System.Linq;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Module 2's "what's new" panel, opened from the hub's new button.</summary>
public class WhatsNewPanel : GameFlow
{
    public static readonly string[] Changes =
    {
        "新增「新内容」按钮与本面板 · A \"what's new\" button and this panel",
        "营地换上节日夜景 · The camp dresses up for the festival",
        "登录界面显示新版本号 · The login screen shows the new version",
        "脚本更新无需重新安装 · Delivered as a code update, no reinstall",
    };

    public override void OnInit(SceneObject obj)
    {
        base.OnInit(obj);
        Find<Text>("Window/Body").Value = string.Join("\n\n", Changes.Select((c, i) => (i + 1) + ". " + c));
        Find<Button>("Window/Close").OnClick.AddListener(() => Panels.Close(owner!));
    }
}
#endif
