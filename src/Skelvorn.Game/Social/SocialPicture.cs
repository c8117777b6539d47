/// <summary>A downloaded picture: its bytes as served and where they came from.</summary>
public sealed record SocialPicture(string Url, string ContentType, byte[] Bytes);
