/// <summary>A friend as the social lists hold it.</summary>
public class FriendsDetails
{
    /// <summary>The friend's network id.</summary>
    public string ID = "";
    public string FirstName = "";
    /// <summary>Address of the friend's picture.</summary>
    public string ImageURL = "";
}
