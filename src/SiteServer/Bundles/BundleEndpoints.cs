/*
 * Maps a single GET route that looks a bundle up in the catalog and returns its prebuilt bytes, or
 * a 404 error. The group carries the credential requirement and the documented error codes, so a
 * route added to it inherits both.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.Bundles;

/// <summary>The bundle downloads: content credentials, but no tenant header (the module's bundle loader sends none).</summary>
public static class BundleEndpoints
{
    /// <summary>
    /// The suffix is not part of the name: /api/bundles/wall.glb looks up "wall", and the catalog
    /// compares case-sensitively.
    /// </summary>
    public const string BundlePath = "/api/bundles/{name}.glb";

    public static RouteGroupBuilder MapBundleEndpoints(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("").WithTags("Bundles").RequireContentCredentials(requireTenant: false)
            .ProducesErrors(StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound);
        group.MapGet(BundlePath, GetBundle).WithBodyLimit(0)
            .WithSummary("A glTF binary bundle named in a discovery answer")
            .WithDescription("ETag is the MD5 of the bytes (the discovery answer's bundleMd5).")
            .WithMembers(new ApiMember("Authorization", "\"Basic \" + Base64(content key \":\" secret)", In: Microsoft.OpenApi.ParameterLocation.Header));
        return group;
    }

    private static Results<FileContentHttpResult, JsonHttpResult<ApiError>> GetBundle(string name, BundleCatalog catalog)
    {
        var bundle = catalog.Find(name);
        if (bundle is null) return ApiError.Result(404, "no such bundle");
        // An entity tag has to include its double quotes, so they are added around the bare hex
        // digest.
        return TypedResults.Bytes(bundle.Bytes, "model/gltf-binary", entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue("\"" + bundle.Md5 + "\""));
    }
}
