using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace Content;

/// <summary>
/// Reports the loading screen's mission name once its emoji are placed: the label's text with its
/// markup, and the code and rectangle of each picture on it.
/// </summary>
public sealed class SampleLoadingName : Behaviour
{
    public UILabel? label;

    private bool m_reported;

    protected override void LateUpdate()
    {
        // The label is transparent until its pictures are in place.
        if (m_reported || !label || label!.color.a <= 0f)
            return;
        m_reported = true;
        var sb = new StringBuilder("Loading screen: mission name \"").Append(label.text).Append('"');
        var t = label.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.IsDestroyPending || child.GetComponent<UITexture>() is not { } picture)
                continue;
            var pos = picture.Transform.LocalPosition;
            sb.Append(", picture ").Append(picture.mainTexture ? picture.mainTexture!.Name : "none")
                .Append(" at (").Append(pos.x.ToString("0.##", CultureInfo.InvariantCulture))
                .Append(", ").Append(pos.y.ToString("0.##", CultureInfo.InvariantCulture))
                .Append(") ").Append(picture.width.ToString(CultureInfo.InvariantCulture))
                .Append('x').Append(picture.height.ToString(CultureInfo.InvariantCulture));
        }
        Log.Info(sb.ToString());
    }
}
