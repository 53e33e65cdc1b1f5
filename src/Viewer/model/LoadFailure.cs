namespace Vantorelle.Viewer.Model;

/// <summary>What kind of trouble stopped one part of a case load, as far as a clinician can act on it.</summary>
public enum LoadFailureKind
{
    /// <summary>The service refused the access token (expired, signed out, or not for this case).</summary>
    Refused,
    /// <summary>The case service could not be reached, or did not answer in time.</summary>
    Unreachable,
    /// <summary>The service does not know the case.</summary>
    NotFound,
    /// <summary>The data arrived but is damaged: a digest mismatch, an undecryptable or undecodable payload, a bad record entry.</summary>
    Damaged,
    /// <summary>The service has no file at the address the record gives.</summary>
    Missing,
    /// <summary>The service answered with an error of its own.</summary>
    ServiceError,
}

/// <summary>
/// One failed part of a case load: the case record as a whole, one structure, the slice bundle or the
/// report. <see cref="Reason"/> is the technical account for the log and the command line;
/// <see cref="Sentence"/> what the error box tells the clinician.
/// </summary>
public sealed record LoadFailure(LoadPart Part, LoadFailureKind Kind, string Reason, string? Structure = null, string? Detail = null)
{
    /// <summary>A structure's place in the record (-1: not a structure, or not known); failures are told in record order.</summary>
    public int Order { get; init; } = -1;

    /// <summary>The failures in the order they are told: the record, the structures in record order, the slices, the report.</summary>
    public static IReadOnlyList<LoadFailure> InTellingOrder(IEnumerable<LoadFailure> failures) =>
        failures.OrderBy(f => f.Part switch { LoadPart.Record or LoadPart.Other => 0, LoadPart.Model => 1, LoadPart.Slices => 2, _ => 3 })
            .ThenBy(f => f.Order).ToList();

    /// <summary>What failed, as the viewer names it to the clinician.</summary>
    public string Subject => Part switch
    {
        LoadPart.Model => Structure ?? "三维模型",
        LoadPart.Slices => "DICOM图像",
        LoadPart.Report => "PDF报告",
        _ => "病例",
    };

    /// <summary>The sentence shown for this failure alone.</summary>
    public string Sentence => LoadFailureText.Sentence([this]);

    /// <summary>The short reason shown beside a missing structure ("数据已损坏").</summary>
    public string ShortReason => LoadFailureText.Short(Kind);
}

/// <summary>The clinician's words for load failures: what failed and what to do about it.</summary>
public static class LoadFailureText
{
    /// <summary>More subjects than this are summed up with a count.</summary>
    public const int NamedSubjects = 4;

    public const string RefusedText = "访问凭证已失效或无权打开此病例，请回到病例列表重新打开。";
    public const string NotFoundText = "病例不存在，请回到病例列表重新选择病例。";
    public const string UnreachableText = "无法连接病例服务，请检查网络后点“重试”。";
    public const string RecordDamagedText = "病例记录已损坏，请联系客服。";

    /// <summary>"肝、脾" or "肝、脾、胆囊、心脏等 7 项".</summary>
    public static string Subjects(IEnumerable<string> names)
    {
        var list = names.Distinct().ToList();
        return list.Count <= NamedSubjects ? string.Join("、", list) : string.Join("、", list.Take(NamedSubjects)) + $"等 {list.Count} 项";
    }

    public static string Short(LoadFailureKind kind) => kind switch
    {
        LoadFailureKind.Refused => "访问凭证已失效",
        LoadFailureKind.Unreachable => "无法连接病例服务",
        LoadFailureKind.NotFound => "病例不存在",
        LoadFailureKind.Damaged => "数据已损坏",
        LoadFailureKind.Missing => "数据文件缺失",
        _ => "病例服务出错",
    };

    /// <summary>One sentence per kind of trouble, naming what it struck, each saying what to do; in the order the kinds first occur.</summary>
    public static string Sentence(IReadOnlyList<LoadFailure> failures)
    {
        var lines = new List<string>();
        foreach (var group in LoadFailure.InTellingOrder(failures).GroupBy(f => (f.Kind, Whole: f.Part is LoadPart.Record or LoadPart.Other)))
        {
            var first = group.First();
            string who = Subjects(group.Select(f => f.Subject));
            lines.Add((group.Key.Kind, group.Key.Whole) switch
            {
                (LoadFailureKind.Refused, _) => RefusedText,
                (LoadFailureKind.NotFound, _) => NotFoundText,
                (LoadFailureKind.Unreachable, true) => UnreachableText,
                (LoadFailureKind.Unreachable, false) => $"{who} 未能下载：无法连接病例服务，请检查网络后点“重试”。",
                (LoadFailureKind.Damaged, true) => RecordDamagedText,
                (LoadFailureKind.Damaged, false) => $"{who} 的数据已损坏，请联系客服。",
                (LoadFailureKind.Missing, _) => $"{who} 的数据文件缺失，请联系客服。",
                (_, true) => $"病例服务出错{Status(first)}，请稍后点“重试”；如仍失败请联系客服。",
                (_, false) => $"{who} 未能下载：病例服务出错{Status(first)}，请稍后点“重试”。",
            });
        }
        return string.Join("\n", lines);
    }

    private static string Status(LoadFailure f) => f.Detail is { Length: > 0 } d ? $"（{d}）" : "";
}
