namespace Orvanta.Engine.Text;

/// <summary>The writing systems the shell's loading texts come in; each gets a font chosen for it.</summary>
public enum FontScript
{
    Latin,
    Vietnamese,
    Cyrillic,
    Arabic,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
}
