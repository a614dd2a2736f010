using System.Globalization;
using System.Text;

/// <summary>One event that concerns this user: a contact joined, the address book or the sessions changed.</summary>
public class GlobalEvent
{
    public string? sourceuserid;
    public string? type;
    public string? content;
    public long timestamp;

    public override string ToString()
    {
        var text = new StringBuilder(timestamp.ToString(CultureInfo.InvariantCulture));
        if (sourceuserid != null) text.Append(" sourceuserid: ").Append(sourceuserid);
        if (type != null) text.Append(" type: ").Append(type);
        if (content != null) text.Append(" content: ").Append(content);
        return text.ToString();
    }
}
