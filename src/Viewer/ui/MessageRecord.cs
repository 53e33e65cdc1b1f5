/*
 * Builds the JSON text and UTF-8 bytes of one message from a case id and its content, by appending
 * to a single StringBuilder. Body encodes what Json returns; Json writes its text members through
 * Member, which passes key and value to Quote, where the escaping is done. Nothing is kept between
 * calls, so the methods can be used in any order.
 */
using System.Globalization;
using System.Text;
using Vantorelle.CaseFormat;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// The message record posted to the case service: thirteen members in a fixed order, written
/// compactly, with every character outside printable ASCII as a \u escape.
/// </summary>
public static class MessageRecord
{
    public const string SavePath = CasePaths.MessageSave;
    public const string ListPath = CasePaths.MessageList;

    public static string Json(string caseId, string content)
    {
        var sb = new StringBuilder(256);
        sb.Append('{');
        Member(sb, MessageKeys.BusinessId, caseId).Append(',');
        Member(sb, MessageKeys.Content, content).Append(',');
        foreach (var key in new[] { MessageKeys.CreateBy, MessageKeys.CreateByName, MessageKeys.CreateTime }) Member(sb, key, "").Append(',');
        // The one member with a bare number as its value, so only the key goes through Quote and
        // the literal brings its own colon and comma.
        Quote(sb, MessageKeys.DeleteFlag).Append(":0,");
        foreach (var key in new[] { MessageKeys.Id, MessageKeys.States, MessageKeys.Type, MessageKeys.UpdateBy, MessageKeys.UpdateByName, MessageKeys.UpdateTime }) Member(sb, key, "").Append(',');
        // Last member, so no comma follows; anything appended after it needs one first.
        Member(sb, MessageKeys.PkVal, "");
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Json yields ASCII only, so each character becomes exactly one byte.
    /// </summary>
    public static byte[] Body(string caseId, string content) => Encoding.UTF8.GetBytes(Json(caseId, content));

    private static StringBuilder Member(StringBuilder sb, string key, string value)
    {
        Quote(sb, key).Append(':');
        return Quote(sb, value);
    }

    private static StringBuilder Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"');
    }

    /// <summary>The address of <paramref name="path"/> under the service's base address, with exactly one "/" between.</summary>
    public static string Join(string baseUrl, string path) => baseUrl.TrimEnd('/') + "/" + path.TrimStart('/');
}
