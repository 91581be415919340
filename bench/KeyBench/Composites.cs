/// <summary>One keyer's result on a fixture: its composites over grey, black and white, RGB24 frames.</summary>
sealed record Composites(List<byte[]> Grey, List<byte[]> Black, List<byte[]> White);
