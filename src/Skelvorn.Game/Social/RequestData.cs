/// <summary>One pending social request (a life asked or sent, an invitation).</summary>
public class RequestData
{
    public string SenderName = "";
    public string SenderID = "";
    /// <summary>What the request is for; a value containing "Invite" marks an invitation.</summary>
    public string AskingFor = "";
    public string RequestID = "";
    public bool IsSelected;
}
