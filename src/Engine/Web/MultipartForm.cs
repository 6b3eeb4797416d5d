using System.Text;

namespace Tarvex.Engine.Web;

/// <summary>An ordered list of text fields and file parts sent as multipart/form-data.</summary>
public sealed class MultipartForm
{
    private readonly List<(string Name, byte[] Data, string? FileName, string? ContentType)> _parts = [];

    public string Boundary { get; } = "----tarvex" + Guid.NewGuid().ToString("N");

    /// <summary>The form's own headers: its content type with the boundary.</summary>
    public IReadOnlyDictionary<string, string> Headers => new Dictionary<string, string> { ["Content-Type"] = "multipart/form-data; boundary=" + Boundary };

    public int Count => _parts.Count;

    public void AddField(string name, string value) => _parts.Add((name, Encoding.UTF8.GetBytes(value), null, null));

    public void AddBinaryData(string name, byte[] data, string fileName, string contentType) => _parts.Add((name, data, fileName, contentType));

    public byte[] Encode()
    {
        if (_parts.Count == 0) return [];
        using var body = new MemoryStream();
        foreach (var (name, data, fileName, contentType) in _parts)
        {
            var head = new StringBuilder().Append("--").Append(Boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"").Append(Quoted(name)).Append('"');
            if (fileName is not null) head.Append("; filename=\"").Append(Quoted(fileName)).Append('"');
            head.Append("\r\n");
            if (contentType is not null) head.Append("Content-Type: ").Append(contentType).Append("\r\n");
            head.Append("\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(data);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + Boundary + "--\r\n"));
        return body.ToArray();
    }

    // A quote or line break in a name would end the header early and let the rest pose as another part.
    private static string Quoted(string s) => s.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);
}
