/*
 * Composes preview sheets by painting sprites, tints and labels onto canvases that are returned to
 * the caller. The palette sheet needs just the colours and a font; the skull, dice and board
 * sheets fetch finished pictures from the sprite set by name and leave out a layer whose name is
 * not found, so an incomplete set still gives a sheet. Layers are painted back to front, which
 * makes the order of the draw calls part of the result. Sprite names and frame numbers are spelled
 * out here and must stay in step with the code that adds the sprites.
 */
using Morvane.Engine;

namespace Morvane.Tools.Sprites;

/// <summary>Sheets for looking at the art as the game will show it: tinted, layered and in motion.</summary>
public static class Previews
{
    private static readonly Color Background = new(24, 20, 32);
    private static readonly Color Label = new(220, 216, 230);

    /// <summary>Back and front tints of each skull colour, as the skull boxes use them.</summary>
    public static readonly IReadOnlyList<(string Color, byte Back, byte Front)> SkullTints = new[]
    {
        ("Blue", Palette.DimBlue, Palette.BrightBlue), ("Red", Palette.DimRed, Palette.BrightRed),
        ("Purple", Palette.DimPurple, Palette.BrightPurple), ("Yellow", Palette.DimYellow, Palette.BrightYellow),
    };

    /// <summary>Each colour as drawn, and beside it as a player with deuteranopia sees it.</summary>
    public static Canvas Swatch(Palette palette, Font font)
    {
        var text = new TextDrawer(font);
        const int cell = 96, rowH = 28, labelW = 150;
        int rows = palette.Entries.Count;
        string[] hues = { "Red", "Green", "Blue", "Yellow", "Purple" };
        // The hue panels start right of the two swatch columns: 150 + 2 * 104 + 40 = 398. Each
        // panel is five hues of 72 pixels plus a margin of 24, so the canvas is 398 + 2 * 384 =
        // 1166 wide.
        int huesX = labelW + 2 * (cell + 8) + 40, hueCell = 64;
        var canvas = new Canvas(huesX + 2 * (5 * (hueCell + 8) + 24), 40 + rows * (rowH + 4), Background);
        text.Draw(canvas, "as drawn", labelW, 8, Label);
        text.Draw(canvas, "deuteranopia", labelW + cell + 8, 8, Label);
        int y = 32;
        foreach (var e in palette.Entries)
        {
            text.Draw(canvas, e.Name, 8, y + 6, Label);
            for (int column = 0; column < 2; column++)
            {
                int x = labelW + column * (cell + 8);
                // Transparent colours are laid over a checker, as they would lie over the board.
                canvas.Checker(x, y, cell, rowH, 7, new Color(40, 40, 40), new Color(190, 190, 190));
                // The simulation is applied to the palette colour before it is laid over the
                // checker, so both columns have the same background and differ in the swatch
                // colour alone.
                var c = column == 0 ? e.Color : ColorVision.Deuteranopia(e.Color);
                for (int j = 0; j < rowH; j++)
                    for (int i = 0; i < cell; i++)
                        canvas.Set(x + i, y + j, c);
            }
            y += rowH + 4;
        }

        // The hues side by side, dim under bright with a bright mark on its dim partner (as a skull
        // front sits on its back), as drawn and as seen with deuteranopia.
        for (int pass = 0; pass < 2; pass++)
        {
            int x = huesX + pass * (5 * (hueCell + 8) + 24);
            text.Draw(canvas, pass == 0 ? "hues as drawn" : "hues, deuteranopia", x, 8, Label);
            for (int i = 0; i < hues.Length; i++)
            {
                // Names are built from the hue, so every hue listed above needs both a Dim and a
                // Bright entry; IndexOf throws for a name the palette lacks.
                var dim = palette[palette.IndexOf("Dim" + hues[i])];
                var bright = palette[palette.IndexOf("Bright" + hues[i])];
                if (pass == 1) { dim = ColorVision.Deuteranopia(dim); bright = ColorVision.Deuteranopia(bright); }
                int cx = x + i * (hueCell + 8);
                canvas.Fill(cx, 32, hueCell, hueCell, bright);
                canvas.Fill(cx, 32 + hueCell, hueCell, hueCell, dim);
                // A quarter in and half as wide centres the mark on the dim square: 16 pixels from
                // its edges and 32 across.
                canvas.Fill(cx + hueCell / 4, 32 + hueCell + hueCell / 4, hueCell / 2, hueCell / 2, bright);
                text.Draw(canvas, hues[i], cx, 36 + hueCell * 2, Label);
            }
        }
        return canvas;
    }

    /// <summary>Every skull kind in its four colours and the daily green, and a deuteranopia copy of the first column set.</summary>
    public static Canvas Skulls(SpriteSet set, Palette palette, Font font, int first = 0, int count = int.MaxValue, int scale = 3)
    {
        var text = new TextDrawer(font);
        int size = 24 * scale, gap = 6, labelW = 190;
        var kinds = GameNames.SkullKinds.Skip(first).Take(count).ToList();
        // Rounds up, so that five kinds give three rows: the first column takes 0 to 2 and the
        // second 3 and 4. With no kinds this is zero, but the loop that divides by it then never
        // runs.
        int columns = 2, perColumn = (kinds.Count + columns - 1) / columns;
        // One place more than the table of tints, for the daily green, which the loop below
        // supplies itself.
        int tintCount = SkullTints.Count + 1;
        int columnW = labelW + tintCount * (size + gap) + 30;
        var canvas = new Canvas(columnW * columns, perColumn * (size + gap) + 20, Background);
        for (int k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            int col = k / perColumn, row = k % perColumn;
            int x = col * columnW + 8, y = 10 + row * (size + gap);
            // Adding first makes the label show the kind's index in the full list even when a
            // later slice is drawn.
            text.Draw(canvas, $"{first + k} {kind}", x, y + size / 2 - 8, Label);
            for (int t = 0; t < tintCount; t++)
            {
                // The green skull has no entry in SkullTints, so it borrows the Blue back picture
                // and gets its colour purely from the green tints.
                string color = t < SkullTints.Count ? SkullTints[t].Color : "Blue";
                byte back = t < SkullTints.Count ? SkullTints[t].Back : Palette.DimGreen;
                byte front = t < SkullTints.Count ? SkullTints[t].Front : Palette.BrightGreen;
                int cx = x + labelW + t * (size + gap);
                canvas.Fill(cx, y, size, size, palette[Palette.Black]);
                // The tinted back goes down first, then the front in the brighter tint. The eye
                // comes last and without a tint, so it keeps its own colours for every skull
                // colour.
                if (set.Find($"skull/back/{color}") is { } b) canvas.Draw(b.Image, palette, cx, y, scale, palette[back]);
                if (set.Find($"skull/front/{kind}") is { } f) canvas.Draw(f.Image, palette, cx, y, scale, palette[front]);
                if (set.Find($"skull/eye/{kind}") is { } e) canvas.Draw(e.Image, palette, cx, y, scale);
            }
        }
        return canvas;
    }

    /// <summary>
    /// Each skin's resting faces, then a tumble from 2 to 5 frame by frame, the settle poses, and the
    /// cover and flames over a resting die: every layer composed in the die view's order.
    /// </summary>
    public static Canvas Dice(SpriteSet set, Palette palette, Font font)
    {
        var text = new TextDrawer(font);
        const int scale = 3, size = DiceGenerator.FrameSize * scale, gap = 4;
        // Frame 0 is the resting body, so a skin without it is left out and takes no room on the
        // sheet.
        var skins = SpriteCatalog.DiceSkins.Where(s => set.Find($"dice/{s}/0") != null).ToList();
        // The loop moves down by three rows plus 40 for each skin, so 60 leaves 20 spare pixels
        // per skin. Adding a row there means raising this as well.
        int perSkin = 3 * (size + gap) + 60;
        int flameH = EffectsGenerator.FlameHeight * scale;
        // Fourteen places across hold the longest row, the tumble, which uses twelve. Below the
        // skins there is room for two rows of flames.
        var canvas = new Canvas(14 * (size + gap) + 20, skins.Count * perSkin + 2 * (flameH + gap) + 40, Background);
        PixelImage? Get(string name) => set.Find(name)?.Image;
        int y = 10;
        foreach (var skin in skins)
        {
            text.Draw(canvas, skin, 10, y, Label);
            y += 20;
            string P(int i) => $"dice/{skin}/{i}";
            // Each face owns twelve consecutive frames from 12 on: face 1 has 12 to 23 and face 6
            // has 72 to 83. The first six serve the face that is leaving and the last six the one
            // arriving.
            int Face(int f, int frame) => 12 + 12 * (f - 1) + frame;
            // Paints one die from its layers: speed picture, body, outgoing face, incoming face.
            // Bodies are frames 0 to 5 and speed pictures 6 to 11, so speed is an offset from 6,
            // and -1 leaves that layer out.
            void Die(int x, int yy, int body, int speed, int outF, int outFrame, int inF, int inFrame)
            {
                canvas.Fill(x, yy, size, size, palette[Palette.Black]);
                if (speed >= 0 && Get(P(6 + speed)) is { } s) canvas.Draw(s, palette, x, yy, scale);
                if (Get(P(body)) is { } b) canvas.Draw(b, palette, x, yy, scale);
                if (Get(P(Face(outF, outFrame))) is { } o) canvas.Draw(o, palette, x, yy, scale);
                if (Get(P(Face(inF, inFrame))) is { } n) canvas.Draw(n, palette, x, yy, scale);
            }
            // Resting faces 1-6, the cover over a 3 and the flame behind a 6.
            for (int f = 1; f <= 6; f++) Die(10 + (f - 1) * (size + gap), y, 0, -1, f, 0, f, 6);
            int cx = 10 + 6 * (size + gap);
            Die(cx, y, 0, -1, 3, 0, 3, 6);
            // Frame 84 follows the last face frame, 83. It is tinted and drawn after the die so
            // that it lies over the pips.
            if (Get(P(84)) is { } cover) canvas.Draw(cover, palette, cx, y, scale, palette[Palette.BrightYellow]);
            // A tumble 2 → 5 → 4 and the settle poses A(1) A(2) B(5) B(4) with 4 as the neighbour.
            y += size + gap;
            int col = 0;
            // Both turns share one row because col keeps counting across them. In the turn from 2
            // to 5 at k = 3, the layers are speed frame 9, body frame 3, face frame 27 for the 2
            // and face frame 69 for the 5.
            foreach (var (a, b) in new[] { (2, 5), (5, 4) })
                for (int k = 0; k < 6; k++, col++)
                    Die(10 + col * (size + gap), y, k, k, a, k, b, k + 6);
            y += size + gap;
            col = 0;
            // The settle poses pass -1, so no speed picture is drawn. Face 4 is the outgoing one
            // in the first pair and the incoming one in the second.
            foreach (var k in new[] { 1, 2 }) Die(10 + col++ * (size + gap), y, k, -1, 4, k, 1, k + 6);
            foreach (var k in new[] { 5, 4 }) Die(10 + col++ * (size + gap), y, k, -1, 5, k, 4, k + 6);
            y += size + gap + 40 - 20;
        }
        // Flames behind a resting die, tinted as for a die picked for the reroll, then the landing flash.
        int fx = 10;
        // A die frame has a margin round its face, so the face's own position is subtracted. The
        // face then lands on the area that the flame picture leaves empty.
        int dieOffsetX = (EffectsGenerator.FlameDieLeft - DiceGenerator.FaceLeft) * scale;
        int dieOffsetY = (EffectsGenerator.FlameDieTop - DiceGenerator.Projection(0).Top) * scale;
        for (int i = 0; i < SpriteCatalog.FlameFrames; i++)
        {
            int w = EffectsGenerator.FlameWidth * scale;
            canvas.Fill(fx, y, w, flameH, palette[Palette.Black]);
            if (Get($"die/flame/{i}") is { } flame) canvas.Draw(flame, palette, fx, y, scale, palette[Palette.BrightYellow]);
            if (Get($"dice/{SpriteCatalog.DefaultDiceSkin}/0") is { } body) canvas.Draw(body, palette, fx + dieOffsetX, y + dieOffsetY, scale);
            // 12 + 12 * 5 = 72, the first frame of face 6.
            if (Get($"dice/{SpriteCatalog.DefaultDiceSkin}/{12 + 12 * 5}") is { } pips) canvas.Draw(pips, palette, fx + dieOffsetX, y + dieOffsetY, scale);
            fx += w + gap;
            // Wraps when the next flame would cross the right edge. The canvas height allows for
            // two such rows, so a longer animation may need more.
            if (fx + w > canvas.Width) { fx = 10; y += flameH + gap; }
        }
        return canvas;
    }

    /// <summary>
    /// A mock of the battle board on the game's 270×480 canvas, drawn at 1× and then scaled up whole:
    /// a check that the pictures read at their real size next to each other.
    /// </summary>
    public static Canvas Board(SpriteSet set, Palette palette, Font font, int scale = 2)
    {
        var board = new Canvas(270, 480, palette[Palette.Black]);
        var text = new TextDrawer(font);
        PixelImage? Get(string name) => set.Find(name)?.Image;
        void Put(string name, int x, int y, byte? tint = null)
        {
            // Without a tint the picture keeps its palette colours; a name that is not in the set
            // draws nothing.
            if (Get(name) is { } img) board.Draw(img, palette, x, y, 1, tint is { } t ? palette[t] : null);
        }
        // Draws a picture at any size by keeping its borders at their own width and repeating the
        // middle, not stretching it. A picture without a border is tiled whole.
        void Sliced(string name, int x, int y, int w, int h, byte? tint = null)
        {
            var def = set.Find(name);
            if (def == null) return;
            var b = def.Border ?? new Engine.Border(0, 0, 0, 0);
            var img = def.Image;
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    // Maps a target column to a source column. With a 24-pixel picture, borders of
                    // 8 and a width of 40, column 7 reads 7, column 20 reads 8 + 12 % 8 = 12, and
                    // column 35 reads 24 - 5 = 19. The Max keeps the remainder from dividing by
                    // zero when the borders use up the whole picture. Rows work the same way.
                    int sx = i < b.Left ? i : i >= w - b.Right ? img.Width - (w - i) : b.Left + (i - b.Left) % Math.Max(1, img.Width - b.Left - b.Right);
                    int sy = j < b.Top ? j : j >= h - b.Bottom ? img.Height - (h - j) : b.Top + (j - b.Top) % Math.Max(1, img.Height - b.Top - b.Bottom);
                    var p = img[sx, sy];
                    if (p == Palette.Clear) continue;
                    var c = palette.ColorOf(p);
                    if (tint is { } t) c = c.Multiply(palette[t]);
                    board.Set(x + i, y + j, c);
                }
        }
        // Counters across the top.
        (string Icon, string Value, byte Tint)[] counters =
        {
            ("Bones", "35", Palette.BrightBlue), ("Mult", "6", Palette.BrightRed), ("Total", "210", Palette.BrightPurple),
            ("Threshold", "1090", Palette.White), ("Rerolls", "3", Palette.BrightYellow), ("Hands", "4", Palette.White),
        };
        for (int i = 0; i < counters.Length; i++)
        {
            // Three counters to a row: the fifth, i = 4, lands at x = 94, y = 176.
            int x = 6 + (i % 3) * 88, y = 150 + (i / 3) * 26;
            Sliced("counter/box", x, y, 82, 22);
            Put($"counter/icon/{counters[i].Icon}", x + 5, y + 5, counters[i].Tint);
            text.Draw(board, counters[i].Value, x + 22, y + 3, palette[counters[i].Tint]);
        }
        // Five dice with one selected, one chained and the flames of a strong hand.
        int[] faces = { 6, 6, 3, 6, 1 };
        for (int i = 0; i < 5; i++)
        {
            int x = 10 + i * 51, y = 226;
            // Frame 6 lies in the flame's looping, full-size part. The offset puts the empty die
            // area of the flame at x + 5, y + 5, and drawing it first keeps the flame behind the
            // die.
            Put("die/flame/6", x - 5, y - 12, i == 1 ? Palette.BrightYellow : i == 3 ? Palette.BrightGray : Palette.White);
            Put("die/background", x, y + 1);
            Put("dice/Bone/0", x, y);
            // Picks the first frame of the face: 72 for a 6, 36 for a 3 and 12 for a 1.
            Put($"dice/Bone/{12 + 12 * (faces[i] - 1)}", x, y);
            if (i == 1) Put("dice/Bone/84", x, y, Palette.BrightYellow);
            if (i == 3) { Put("dice/Bone/84", x, y, Palette.BrightGray); Put("die/chain", x, y); }
        }
        // The held skulls as small boxes, one of each colour and a daily one.
        (string Kind, byte Back, byte Front, byte Frame)[] held =
        {
            ("Pirate", Palette.DimBlue, Palette.BrightBlue, Palette.DimGray), ("Candle", Palette.DimRed, Palette.BrightRed, Palette.BrightRed),
            ("Jester", Palette.DimPurple, Palette.BrightPurple, Palette.DimGray), ("Miner", Palette.DimYellow, Palette.BrightYellow, Palette.DimGray),
            ("Clown", Palette.DimGreen, Palette.BrightGreen, Palette.DimGray), ("Knight", Palette.DimRed, Palette.BrightRed, Palette.DimGray),
            ("Vampire", Palette.DimBlue, Palette.BrightBlue, Palette.DimGray), ("Astronaut", Palette.DimPurple, Palette.BrightPurple, Palette.DimGray),
        };
        // Runs parallel to held and must be at least as long, since both are read with the same
        // index. The green Clown uses a Blue back, as on the skull sheet.
        string[] backs = { "Blue", "Red", "Purple", "Yellow", "Blue", "Red", "Blue", "Purple" };
        for (int i = 0; i < held.Length; i++)
        {
            int x = 6 + i * 33, y = 290;
            // The box is drawn before the skull, whose layers sit two pixels inside it.
            Put("skull/box/small", x, y, held[i].Frame);
            Put($"skull/back/{backs[i]}", x + 2, y + 2, held[i].Back);
            Put($"skull/front/{held[i].Kind}", x + 2, y + 2, held[i].Front);
            Put($"skull/eye/{held[i].Kind}", x + 2, y + 2);
        }
        // Part of the hand table and the buttons.
        Sliced("hand/table", 6, 330, 160, 110);
        string[] hands = { "High_dice", "Pair", "Two_pair", "Three_of_a_kind", "Full_house", "Four_of_a_kind", "Straight_flush", "Royal_flush" };
        for (int i = 0; i < hands.Length; i++)
        {
            Put($"hand/icon/{hands[i]}", 14, 340 + i * 12);
            // Levels repeat after seven, so the eighth hand shows level 0 again.
            Put($"hand/level/{i % 7}", 50, 342 + i * 12);
            text.Draw(board, (5 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture), 80, 336 + i * 12, palette[Palette.BrightBlue]);
        }
        Sliced("button/normal", 176, 340, 88, 30);
        Put("icon/Reroll", 184, 349);
        text.Draw(board, "Reroll", 200, 347, palette[Palette.Black]);
        Sliced("button/normal", 176, 378, 88, 30, Palette.BrightGreen);
        Put("icon/Play", 184, 387);
        text.Draw(board, "Play", 200, 385, palette[Palette.Black]);
        // Covers the whole board, and its transparent pixels are what let the earlier drawing show
        // through. The hat and cape come after it and so lie on top.
        Sliced("border/blinker", 0, 0, 270, 480, Palette.BrightRed);
        Put("hat/Hood", 119, 40); Put("cape/Shroud", 103, 80);

        var canvas = new Canvas(270 * scale, 480 * scale, palette[Palette.Black]);
        for (int y = 0; y < 480; y++)
            for (int x = 0; x < 270; x++)
            {
                // The buffer holds four bytes per pixel, row by row, so the pixel at x = 2, y = 1
                // starts at (270 + 2) * 4 = 1088. The fourth byte is not carried over.
                int o = (y * 270 + x) * 4;
                var c = new Color(board.Rgba[o], board.Rgba[o + 1], board.Rgba[o + 2]);
                // Each board pixel becomes a solid square, so text and tiled frames grow together
                // and no edge is blurred.
                canvas.Fill(x * scale, y * scale, scale, scale, c);
            }
        return canvas;
    }
}
