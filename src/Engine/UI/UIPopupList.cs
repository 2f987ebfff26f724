namespace Engine.UI;

/// <summary>A list of text items of which one is chosen: a click opens it, choosing an item closes it and sets the value.</summary>
public class UIPopupList : Behaviour
{
    public static UIPopupList? current;

    public readonly List<string> items = new();
    /// <summary>Shows the chosen item's text (localised when <see cref="isLocalized"/>).</summary>
    public UILabel? textLabel;
    public bool isLocalized;
    public readonly List<EventDelegate> onChange = new();

    [Cloned] private string m_selectedItem = "";
    private bool m_open;

    public bool isOpen => m_open;

    /// <summary>The chosen item; setting it runs the change callbacks when it changed.</summary>
    public string value
    {
        get => m_selectedItem;
        set
        {
            value ??= "";
            if (string.Equals(m_selectedItem, value, StringComparison.Ordinal))
                return;
            m_selectedItem = value;
            if (textLabel is not null)
                textLabel.text = isLocalized ? Localization.Get(value) : value;
            var before = current;
            current = this;
            EventDelegate.Execute(onChange);
            current = before;
        }
    }

    public void AddItem(string text) => items.Add(text);

    public void OnClick()
    {
        if (m_open)
            Close();
        else
            Show();
    }

    public void Show()
    {
        if (IsActiveAndEnabled && items.Count > 0)
            m_open = true;
    }

    public void Close() => m_open = false;

    /// <summary>Chooses the item at an index of the open list and closes it.</summary>
    public void Select(int index)
    {
        if (!m_open || (uint)index >= (uint)items.Count)
            return;
        value = items[index];
        Close();
    }
}
