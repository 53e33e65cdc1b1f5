namespace Vantorelle.CaseFormat;

/// <summary>
/// Member names of a message record, as posted to the message save path and listed in the
/// <c>"data"</c> of the message list's answer.
/// </summary>
public static class MessageKeys
{
    /// <summary>The case the message belongs to (the record's "mbiId").</summary>
    public const string BusinessId = "emBusinessId";
    public const string Content = "emContent";
    public const string CreateBy = "emCreateBy";
    public const string CreateByName = "emCreateByName";
    /// <summary>UTC, "yyyy-MM-ddTHH:mm:ssZ".</summary>
    public const string CreateTime = "emCreateTime";
    public const string DeleteFlag = "emDeleteFlag";
    public const string Id = "emId";
    public const string States = "emStates";
    public const string Type = "emType";
    public const string UpdateBy = "emUpdateBy";
    public const string UpdateByName = "emUpdateByName";
    public const string UpdateTime = "emUpdateTime";
    public const string PkVal = "pkVal";
}
