using System.Text;
using Vantrel.Collections;

namespace Vantrel.Core;

/// <summary>
/// Reads the localisation table's text row by row. Rows end at a line break (CR, LF or CR LF); control characters
/// at the start of a row are skipped, so blank lines vanish. Fields are separated by commas; a field that begins
/// with a double quote runs to its closing quote, over commas and line breaks. A doubled quote inside a quoted field
/// becomes one only when that field ends its line. The two characters "\n" become a line break anywhere. A trailing
/// comma adds no empty field.
/// </summary>
internal sealed class LocalizationCsv
{
    private readonly string _text;
    private readonly StringBuilder _field = new();
    private int _pos;

    public LocalizationCsv(string text)
    {
        _text = text ?? throw new ArgumentNullException(nameof(text));
    }

    /// <summary>Reads the next row into <paramref name="fields"/> (cleared first); false at the end of the text.</summary>
    public bool ReadRow(BetterList<string> fields)
    {
        fields.Clear();
        while (_pos < _text.Length && _text[_pos] < ' ') _pos++;
        if (_pos >= _text.Length) return false;
        while (true)
        {
            fields.Add(_pos < _text.Length && _text[_pos] == '"' ? ReadQuoted() : ReadPlain());
            if (_pos >= _text.Length) return true;
            char c = _text[_pos];
            if (c != ',')
            {
                SkipLineEnd();
                return true;
            }
            _pos++;
            // A row ending in a comma has no empty last field.
            if (_pos >= _text.Length) return true;
            if (IsLineEnd(_text[_pos]))
            {
                SkipLineEnd();
                return true;
            }
        }
    }

    /// <summary>A copy of the fields from <paramref name="start"/> on (the list's own array is reused by the next row).</summary>
    public static string[] Slice(BetterList<string> fields, int start)
    {
        int n = Math.Max(0, fields.size - start);
        var copy = new string[n];
        if (n > 0) Array.Copy(fields.buffer!, start, copy, 0, n);
        return copy;
    }

    // An unquoted field: up to the next comma or the end of the line.
    private string ReadPlain()
    {
        _field.Clear();
        AppendPlain();
        return _field.ToString();
    }

    private void AppendPlain()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == ',' || IsLineEnd(c)) return;
            if (c == '\\' && _pos + 1 < _text.Length && _text[_pos + 1] == 'n')
            {
                _field.Append('\n');
                _pos += 2;
                continue;
            }
            _field.Append(c);
            _pos++;
        }
    }

    private string ReadQuoted()
    {
        _field.Clear();
        _pos++;
        bool doubled = false;
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (IsLineEnd(c))
            {
                // The line ended inside the quotes: the field goes on in the next line.
                SkipLineEnd();
                _field.Append('\n');
                continue;
            }
            if (c == '\\' && _pos + 1 < _text.Length && _text[_pos + 1] == 'n')
            {
                _field.Append('\n');
                _pos += 2;
                continue;
            }
            if (c == '"')
            {
                if (_pos + 1 < _text.Length && _text[_pos + 1] == '"')
                {
                    _field.Append("\"\"");
                    doubled = true;
                    _pos += 2;
                    continue;
                }
                _pos++;
                bool endsLine = _pos >= _text.Length || IsLineEnd(_text[_pos]);
                if (endsLine && doubled) _field.Replace("\"\"", "\"");
                // Anything between the closing quote and the next comma stays with the field.
                if (!endsLine) AppendPlain();
                return _field.ToString();
            }
            _field.Append(c);
            _pos++;
        }
        // No closing quote before the end of the text: the field holds the rest.
        return _field.ToString();
    }

    private static bool IsLineEnd(char c) => c == '\r' || c == '\n';

    // CR LF is one line end, so a quoted field spanning lines of a CR LF file gets one line break, not two.
    private void SkipLineEnd()
    {
        if (_pos >= _text.Length) return;
        if (_text[_pos] == '\r')
        {
            _pos++;
            if (_pos < _text.Length && _text[_pos] == '\n') _pos++;
        }
        else if (_text[_pos] == '\n')
        {
            _pos++;
        }
    }
}
