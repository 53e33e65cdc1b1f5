namespace Vantorelle.CaseFormat;

/// <summary>Addresses of the case service, relative to its base address.</summary>
public static class CasePaths
{
    /// <summary>The case record (GET, query "mbiId", bearer token).</summary>
    public const string Record = "/talvisk/threed/modelBaseInfo/v1/getJsonWithStl";
    /// <summary>Saves one message of a case (POST, JSON body).</summary>
    public const string MessageSave = "/talvisk/threed/evaluateMessageEm/v1/save";
    /// <summary>
    /// Lists the messages of a case (GET, query "mbiId"), one page at a time, newest first: the
    /// answer's <c>"data"</c> holds at most <see cref="MessagePageSize"/> messages and
    /// <see cref="MessageNext"/> the cursor for the older ones (null on the page that reaches the oldest).
    /// </summary>
    public const string MessageList = "/talvisk/threed/evaluateMessageEm/v1/list";
    /// <summary>Query parameter of the message list: the most messages in one page (1 to <see cref="MessagePageMax"/>, the default).</summary>
    public const string MessagePageSize = "pageSize";
    /// <summary>Query parameter of the message list: the cursor of the page before (a previous answer's <see cref="MessageNext"/>).</summary>
    public const string MessageBefore = "before";
    /// <summary>Member of the message list answer: the cursor of the next older page, or null.</summary>
    public const string MessageNext = "next";
    /// <summary>The most messages in one page of the message list.</summary>
    public const int MessagePageMax = 100;
    /// <summary>Payload files: <c>{Files}/{case id}/{file name}</c>.</summary>
    public const string Files = "/talvisk/files";
    /// <summary>Query parameter of a payload address in a case record: the grant that lets the file be sent (part of the address as given).</summary>
    public const string PayloadGrant = "grant";
    /// <summary>The query parameter that names the case.</summary>
    public const string CaseQuery = "mbiId";

    /// <summary>The record's path and query for one case, e.g. for <c>baseUrl + RecordQuery(id)</c>.</summary>
    public static string RecordQuery(string caseId) => $"{Record}?{CaseQuery}={caseId}";

    /// <summary>Absolute address of a payload file of a case under <paramref name="publicBase"/>.</summary>
    public static string PayloadUrl(string publicBase, string caseId, string fileName) =>
        $"{publicBase}{Files}/{caseId}/{Uri.EscapeDataString(fileName)}";
}
