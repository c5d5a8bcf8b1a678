namespace Whiskerfling.Game.Services.Review;

/// <summary>A submitted review: 1 to 5 stars and a comment (possibly empty).</summary>
public readonly record struct ReviewResult(int Stars, string Comment);
