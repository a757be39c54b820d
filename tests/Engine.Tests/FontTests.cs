/*
 * Checks that the bundled font can show every language in the sample list. One test looks up each
 * character of the samples in the font and reports those without a glyph. The other lays the same
 * samples out in a column, renders a frame headlessly and saves it as a picture. A language added
 * to the list is covered by both.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests;

public sealed class FontTests
{
    // One line in each language the settings panel offers.
    public static readonly string[] Samples =
    {
        "English: Roll the dice",
        "Suomi: Heitä noppaa, hyvää",
        "Français: Lancez les dés, ça",
        "中文：掷骰子吧，死神",
        "Español: ¡Tira los dados!",
        "Italiano: Tira i dadi, però",
        "Nederlands: Gooi de dobbelstenen",
        "日本語：サイコロを振れ",
        "Português: Jogue os dados, ção",
        "한국어: 주사위를 굴려라",
        "Deutsch: Würfle größer",
        "Polski: Zażółć gęślą jaźń",
        "Русский: Брось кости",
        "ภาษาไทย: ทอยลูกเต๋า",
        "Українська: Кинь кубики ґєї",
        "Lietuvių: Mesk kauliukus ąčęėįšųūž",
        "繁體中文：擲骰子吧",
        "Türkçe: Zarları at İı ğş",
    };

    [Fact]
    public void TheBundledFontHasEveryCharacterOfEveryLanguage()
    {
        var font = new AssetLibrary(AssetLibrary.FindRoot()).GetFont();
        // Runes are whole code points, so a character stored as two UTF-16 units is looked up once
        // and not as two halves. Spaces and control characters are skipped, as they need no glyph.
        var missing = Samples.SelectMany(s => s.EnumerateRunes())
            .Where(r => r.Value > ' ' && !font.HasGlyph(r.Value))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void SampleLinesRenderInEveryScript()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Samples").SetRect(0, 0, 270, 480);
        root.AddComponent<Image>().color = new Color(0x14, 0x10, 0x1c);
        var list = root.AddComponent<VerticalLayoutGroup>();
        list.padding = Padding.All(4);
        // 18 rows of 16, 17 gaps of 2 and a padding of 4 at both ends take 330 of the 480 pixels,
        // so the column fits on the screen.
        list.spacing = 2;
        foreach (var s in Samples)
        {
            var line = new GameObject(s, root).SetRect(0, 0, 262, 16);
            var text = line.AddComponent<Text>();
            text.text = s;
            text.wrap = false;
        }
        host.Step();
        var path = Path.Combine(AppContext.BaseDirectory, "font-samples.png");
        host.Screenshot(path);
        Assert.True(new FileInfo(path).Length > 1000);
        // One text per sample: a line that is not drawn, or falls off the canvas, would lower the
        // count.
        Assert.Equal(Samples.Length, host.Renderer.Texts.Count);
    }
}
