/*
 * Feeds JSON text to UnsplashJson.Read and checks the records that come out: when an answer counts
 * as failed, what replaces missing or null parts, how large numbers are kept and which keys fill
 * which fields. The last test checks how an address is picked for a size. Everything happens in
 * memory, so the tests need neither engine nor server and belong to no shared collection.
 */
using Backdrop.PhotoSearch.Client;

namespace Backdrop.Tests.PhotoSearch.Client;

public class UnsplashRecordsTests
{
    /// <summary>
    /// A missing, null or empty list means no errors. One entry is enough, even when the answer
    /// also carries results.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{\"errors\":null}", false)]
    [InlineData("{\"errors\":[]}", false)]
    [InlineData("{\"errors\":[\"bad query\"]}", true)]
    [InlineData("{\"errors\":[\"one\",\"two\"],\"results\":[]}", true)]
    public void An_answer_has_errors_only_when_its_errors_list_holds_an_entry(string json, bool hasErrors) =>
        Assert.Equal(hasErrors, UnsplashJson.Read<UnsplashMultiplePhotosRequestResult>(json).HasErrors);

    [Theory]
    [InlineData("{\"id\":\"a\"}")]
    [InlineData("{\"id\":\"a\",\"user\":null,\"urls\":null,\"links\":null}")]
    [InlineData("{\"id\":\"a\",\"user\":{\"links\":null,\"profile_image\":null}}")]
    public void Missing_or_null_nested_records_read_as_empty_ones(string json)
    {
        var photo = UnsplashJson.Read<UnsplashPhoto>(json);

        Assert.Equal("a", photo.id);
        // The chained reads are part of the check: a nested record left null would throw here.
        // Only the plain strings at the ends stay null.
        Assert.Null(photo.user.name);
        Assert.Null(photo.user.links.html);
        Assert.Null(photo.user.profile_image.small);
        Assert.Null(photo.urls.thumb);
        Assert.Null(photo.links.html);
    }

    [Fact]
    public void Missing_results_and_null_entries_read_as_empty_and_every_entry_has_its_nested_records()
    {
        Assert.Empty(UnsplashJson.Read<UnsplashMultiplePhotosRequestResult>("{\"total\":0}").results);
        Assert.Empty(UnsplashJson.Read<UnsplashMultiplePhotosRequestResult>("{\"results\":null}").results);

        var page = UnsplashJson.Read<UnsplashMultiplePhotosRequestResult>("{\"results\":[null,{\"id\":\"b\",\"user\":null}]}");

        // A null entry becomes an empty photo in its place instead of being dropped, so two
        // entries in the answer give two photos in the same order.
        Assert.Equal([null, "b"], page.results.Select(photo => photo.id));
        Assert.All(page.results, photo => Assert.NotNull(photo.user.links));
        Assert.NotNull(UnsplashJson.Read<UnsplashUserCollection>("{\"id\":1}").cover_photo.user.links);
    }

    [Fact]
    public void Counts_beyond_32_bits_keep_their_value()
    {
        // All three counts exceed int's 2,147,483,647, and 5,000,000,000 exceeds even the unsigned
        // 4,294,967,295, so the fields must be 64 bits wide.
        var page = UnsplashJson.Read<UnsplashMultiplePhotosRequestResult>(
            "{\"total\":5000000000,\"total_pages\":3000000000,\"results\":[{\"likes\":4000000000}]}");

        Assert.Equal((5_000_000_000L, 3_000_000_000L, 4_000_000_000L), (page.total, page.total_pages, page.results[0].likes));
        Assert.Equal(9_000_000_000L, UnsplashJson.Read<UnsplashUserCollection>("{\"id\":9000000000}").id);
    }

    [Fact]
    public void Keys_fill_the_field_of_exactly_their_name_and_others_are_skipped()
    {
        // The wrongly cased key comes first for the id and last for the first name. A reader that
        // ignored case would therefore get one of them wrong, whether it kept the first or the
        // last value. Nested values under skipped keys must be passed over whole, or the keys
        // after them would be misread.
        var photo = UnsplashJson.Read<UnsplashPhoto>("""
            {"ID":"upper","id":"right","width":1200,"height":800,"liked_by_user":true,"created_at":"2024-05-01T10:00:00Z",
             "blur_hash":"L5H2","sponsorship":null,"tags":[{"type":"search","title":"cat","source":{"deep":{"deeper":[1,2,{"x":null}]}}}],
             "user":{"first_name":"Ada","FIRST_NAME":"no","links":{"html":"https://example.org/@ada","following":"x"}},
             "urls":{"raw":"r","full":"f","regular":"g","small":"s","thumb":"t","small_s3":"s3"}}
            """);

        Assert.Equal(("right", 1200, 800, true, "2024-05-01T10:00:00Z"), (photo.id, photo.width, photo.height, photo.liked_by_user, photo.created_at));
        Assert.Equal(("Ada", "https://example.org/@ada"), (photo.user.first_name, photo.user.links.html));
        Assert.Equal("s", photo.urls.small);
    }

    /// <summary>
    /// The two casts match no named size and must give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(UnsplashPhotoSize.Raw, "r")]
    [InlineData(UnsplashPhotoSize.Full, "f")]
    [InlineData(UnsplashPhotoSize.Regular, "g")]
    [InlineData(UnsplashPhotoSize.Small, "s")]
    [InlineData(UnsplashPhotoSize.Thumb, "t")]
    [InlineData((UnsplashPhotoSize)5, null)]
    [InlineData((UnsplashPhotoSize)(-1), null)]
    public void Each_size_names_its_own_address(UnsplashPhotoSize size, string? address)
    {
        // Five different letters, so two sizes swapped by mistake would show.
        var urls = new UnsplashPhotoUrls { raw = "r", full = "f", regular = "g", small = "s", thumb = "t" };
        Assert.Equal(address, urls.GetUrlForSize(size));
    }
}
