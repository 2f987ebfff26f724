namespace Engine.UI;

/// <summary>One sprite of an atlas: its rectangle in atlas pixels (y from the top) and its slicing borders.</summary>
public sealed class UISpriteData
{
    public string name = "";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;

    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
}

/// <summary>
/// A texture holding many sprites. An atlas may be redirected to another (its replacement), which then
/// serves every sprite that names this atlas. A forced size, when set, is the pixel space the sprite
/// rectangles are given in, whatever size the texture really has.
/// </summary>
public sealed class UIAtlas : EngineObject
{
    public Texture? texture;
    public readonly List<UISpriteData> spriteList = new();

    /// <summary>When not 0, sprite rectangles are in a space of forced_width × forced_height pixels.</summary>
    public int forced_width;
    public int forced_height;

    private UIAtlas? m_replacement;

    public UIAtlas(string name = "Atlas") => Name = name;

    /// <summary>The atlas that serves this one's sprites instead; none serves its own. A replacement that would lead back here is refused.</summary>
    public UIAtlas? replacement
    {
        get => m_replacement;
        set
        {
            for (var a = value; a is not null; a = a.m_replacement)
            {
                if (ReferenceEquals(a, this))
                {
                    Log.Error("Atlas '" + Name + "' cannot be replaced by an atlas that leads back to it.");
                    return;
                }
            }
            if (ReferenceEquals(m_replacement, value))
                return;
            m_replacement = value;
            MarkAsChanged();
        }
    }

    /// <summary>The atlas at the end of the replacement chain.</summary>
    public UIAtlas effective
    {
        get
        {
            var a = this;
            while (a.m_replacement is not null)
                a = a.m_replacement;
            return a;
        }
    }

    /// <summary>Width of the space that texture coordinates are computed against.</summary>
    public int pixelWidth => forced_width != 0 ? forced_width : texture?.Width ?? 0;

    /// <summary>Height of the space that texture coordinates are computed against.</summary>
    public int pixelHeight => forced_width != 0 ? forced_height : texture?.Height ?? 0;

    public UISpriteData AddSprite(string name, int x, int y, int width, int height)
    {
        var s = new UISpriteData { name = name, x = x, y = y, width = width, height = height };
        spriteList.Add(s);
        return s;
    }

    /// <summary>The sprite of that name, through the replacement; none when missing.</summary>
    public UISpriteData? GetSprite(string name)
    {
        if (m_replacement is not null)
            return m_replacement.GetSprite(name);
        var list = spriteList;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].name, name, StringComparison.Ordinal))
                return list[i];
        }
        return null;
    }

    /// <summary>Whether this atlas is, or leads through its replacements to, <paramref name="other"/>.</summary>
    public bool References(UIAtlas? other)
    {
        for (var a = this; a is not null; a = a.m_replacement)
        {
            if (ReferenceEquals(a, other))
                return true;
        }
        return false;
    }

    /// <summary>Every sprite that uses this atlas fills its geometry again.</summary>
    public void MarkAsChanged()
    {
        var panels = UIPanel.list;
        for (int p = 0; p < panels.Count; p++)
        {
            var ws = panels[p].widgets;
            for (int i = 0; i < ws.Count; i++)
            {
                if (ws[i] is UISprite s && s.atlas is { } a && a.References(this))
                    s.MarkAsChanged();
            }
        }
    }
}
