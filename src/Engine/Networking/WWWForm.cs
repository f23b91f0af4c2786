/*
 * Collects form fields in call order and builds a POST body from them on request. Text goes
 * through the AddField overloads, which end in the one that stores encoded bytes; AddBinaryData
 * stores a copy of its bytes and switches the whole form to multipart for good. Reading data
 * writes the stored fields in the layout that switch selects, and ContentType depends on the same
 * switch, so take both with no AddBinaryData call in between. FormEncoding escapes the urlencoded
 * layout and also serves the plain-text and dictionary posts of WebRequest.
 */
using System.Text;

namespace Engine.Networking;

/// <summary>
/// Form fields for a POST: "application/x-www-form-urlencoded" while it holds only text fields,
/// "multipart/form-data" once binary data is added.
/// </summary>
public sealed class WWWForm
{
    private readonly List<(string Name, byte[] Data, string? FileName, string? MimeType)> fields = new();
    /// <summary>
    /// Fixed for the life of the form, because the header from ContentType and the body from data
    /// must name the same separator.
    /// </summary>
    private readonly string boundary = "----form" + Guid.NewGuid().ToString("N");
    private bool multipart;

    public void AddField(string fieldName, string value) => AddField(fieldName, value, Encoding.UTF8);

    public void AddField(string fieldName, string value, Encoding e)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        // A null encoding falls back to UTF-8 and a null value becomes an empty one. The null file
        // name and type mark a text field for the multipart writer.
        fields.Add((fieldName, (e ?? Encoding.UTF8).GetBytes(value ?? string.Empty), null, null));
    }

    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        multipart = true;
        // The clone keeps later changes to the caller's array out of the form. Without a file
        // name, field "photo" is sent as "photo.dat".
        fields.Add((fieldName, (byte[])contents.Clone(), fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream"));
    }

    public Dictionary<string, string> headers => new() { ["Content-Type"] = ContentType };

    public string ContentType => multipart ? "multipart/form-data; boundary=\"" + boundary + "\"" : "application/x-www-form-urlencoded";

    public byte[] data
    {
        get
        {
            using var ms = new MemoryStream();
            if (!multipart)
            {
                // Fields a = "1" and "b c" = "x&y" give a=1&b+c=x%26y.
                for (int i = 0; i < fields.Count; i++)
                {
                    if (i > 0) ms.WriteByte((byte)'&');
                    Write(ms, FormEncoding.Encode(fields[i].Name));
                    ms.WriteByte((byte)'=');
                    Write(ms, FormEncoding.Encode(fields[i].Data));
                }
                return ms.ToArray();
            }
            foreach (var f in fields)
            {
                // A part is a delimiter line, its headers, a blank line, the raw bytes and a line
                // break.
                Write(ms, "--" + boundary + "\r\n");
                string disposition = "Content-Disposition: form-data; name=\"" + Quote(f.Name) + "\"";
                if (f.FileName is not null) disposition += "; filename=\"" + Quote(f.FileName) + "\"";
                Write(ms, disposition + "\r\n");
                Write(ms, "Content-Type: " + (f.MimeType ?? "text/plain; charset=utf-8") + "\r\n\r\n");
                ms.Write(f.Data);
                Write(ms, "\r\n");
            }
            // The two extra dashes mark the end of the last part.
            Write(ms, "--" + boundary + "--\r\n");
            return ms.ToArray();
        }
    }

    // A quote or line break in a name must not end the header early.
    private static string Quote(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "");

    private static void Write(Stream s, string text) => s.Write(Encoding.UTF8.GetBytes(text));
}

/// <summary>The "application/x-www-form-urlencoded" escaping: letters, digits and "-_.*" stay, a blank is "+", the rest %XX of UTF-8.</summary>
public static class FormEncoding
{
    public static string Encode(string text) => Encode(Encoding.UTF8.GetBytes(text ?? string.Empty));

    public static string Encode(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        foreach (byte b in bytes)
        {
            // Bytes above 127 map to characters outside the ASCII ranges below, so they are
            // escaped one by one: "é" is C3 A9 in UTF-8 and becomes %C3%A9.
            char c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' or '*') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
