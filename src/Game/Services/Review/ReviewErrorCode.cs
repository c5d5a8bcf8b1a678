namespace Whiskerfling.Game.Services.Review;

/// <summary>Error codes of the review service.</summary>
public static class ReviewErrorCode
{
    public const int None = 0;
    public const int Unavailable = 1;
    public const int InProgress = 2;
    public const int CannotShow = 3;
}
