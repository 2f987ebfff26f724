using Engine;

namespace Game;

/// <summary>The companion of a text label that shows texts which may hold emoji.</summary>
public class EmojiLabel : Behaviour
{
    /// <summary>The label the text is shown on; the label on the same object when none is set.</summary>
    public UILabel? label;

    private string m_original_text = "";

    /// <summary>The text as given; setting it shows it on the label.</summary>
    public string EmojiText
    {
        get => m_original_text;
        set
        {
            m_original_text = value ?? "";
            var target = label ? label : GetComponent<UILabel>();
            if (target)
                target!.text = m_original_text;
        }
    }
}
