namespace TrioSplash.Desktop.Rendering;

/// <summary>Line breaking for screen texts, apart from the font so it can be checked without a window.</summary>
internal static class TextWrap
{
    /// <summary>
    /// Breaks text into lines no wider than <paramref name="width"/> at spaces; explicit line breaks are
    /// kept. A single word wider than the width stays whole on its own line.
    /// </summary>
    /// <param name="measure">Width of a string at a font size, in the same units as the width.</param>
    public static List<string> Wrap(string text, float size, float width, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width <= 0 || measure(paragraph, size) <= width)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }
}
