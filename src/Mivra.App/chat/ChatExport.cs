using System.Globalization;
using System.Text;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>
/// Writes the chat list as it is shown (the search's part of it, when one is typed) as plain text, one line per
/// message as copying gives it, or as CSV with the columns time, uid, nickname, level, text. A CSV field that holds
/// a comma, a quote or a line break is quoted, and one that a spreadsheet would take for a formula (starting with
/// "=", "+", "-", "@") is written with a leading apostrophe, so a sender's text never runs as one. The file goes into
/// the data folder's "chat" folder, written on a worker; the notice says where.
/// </summary>
public static class ChatExport
{
    public const string CsvHeader = "time,uid,nickname,level,text";
    public const string Folder = "chat";
    public const string ExportedNotice = "已导出聊天列表：";
    public const string FailedNotice = "导出失败：";
    public const string EmptyNotice = "列表为空，没有可导出的内容";

    public static string Text(IEnumerable<ChatLine> lines)
    {
        var sb = new StringBuilder();
        foreach (var line in lines) sb.Append(ChatLineMarkup.Plain(line).ReplaceLineEndings(" ")).Append('\n');
        return sb.ToString();
    }

    public static string Csv(IEnumerable<ChatLine> lines)
    {
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var line in lines)
        {
            string text = line.Kind switch
            {
                ChatLineKind.Gift => $"{line.Text} {ChatGifts.Name(line.GiftId)} ×{line.GiftCount.ToString(CultureInfo.InvariantCulture)}",
                _ => line.Text,
            };
            sb.Append(Field(line.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))).Append(',')
              .Append(line.Uid.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(Field(line.NickName)).Append(',')
              .Append(line.Kind == ChatLineKind.System ? "" : line.Level.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(Field(text)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>One CSV field: quoted when it must be, disarmed when a spreadsheet would compute it.</summary>
    public static string Field(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        if (value.AsSpan().IndexOfAny(",\"\n\r") < 0) return value;
        return "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>Saves the shown lines of <paramref name="model"/> as text (".txt") or CSV (".csv"), telling the user where.</summary>
    public static void Save(ChatListModel model, bool csv, Action<string>? done = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var lines = new List<ChatLine>(model.Count);
        for (int i = 0; i < model.Count; i++) lines.Add(model[i]);
        if (lines.Count == 0)
        {
            Toasts.Show(EmptyNotice, 2f);
            return;
        }
        string folder = System.IO.Path.Combine(DataFolder.Path, Folder);
        string path = System.IO.Path.Combine(folder,
            "chat-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + (csv ? ".csv" : ".txt"));
        var dispatcher = MainThreadDispatcher.Main;
        Task.Run(() =>
        {
            string notice;
            try
            {
                Directory.CreateDirectory(folder);
                string content = csv ? Csv(lines) : Text(lines);
                // Written beside, then moved: a failed write never leaves half a file under the final name.
                string temporary = path + ".part";
                File.WriteAllText(temporary, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: csv)); // a BOM tells spreadsheets it is UTF-8
                File.Move(temporary, path, overwrite: true);
                notice = ExportedNotice + path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"chat list: exporting to {path} failed: {e.Message}");
                notice = FailedNotice + e.Message;
            }
            dispatcher?.Enqueue(() =>
            {
                Toasts.Show(notice, 3f);
                done?.Invoke(notice);
            });
        });
    }
}
