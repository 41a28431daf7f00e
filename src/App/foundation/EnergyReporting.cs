// Reports the seconds of speech recognition a hang-out call used and keeps the energy the backend answers with.
// Every failure is quiet: the caller's task completes and the stored energy stays as it was.
using Tavu.Engine.Core;

namespace Tavu.App.Foundation;

public static class EnergyReporting
{
    public const string Endpoint = "/api/tavu_app/report_energy_consumption";

    public sealed class ReportEnergyConsumptionRequest
    {
        public int stt_processing_time_second;
    }

    public sealed class ReportEnergyConsumptionResponse
    {
        /// <summary>-1 (also when the key is missing) means no value.</summary>
        public float energy_points = -1;
    }

    public static async Task ReportGoogleSttEnergyConsumption(int sttProcessingTimeSecond)
    {
        try
        {
            var request = new ReportEnergyConsumptionRequest { stt_processing_time_second = sttProcessingTimeSecond };
            var (ok, reply) = await HTTPRequest.Post(Endpoint, request, true, typeof(ReportEnergyConsumptionResponse));
            if (!ok || reply is not ReportEnergyConsumptionResponse response) return;
            if (response.energy_points == -1f || !float.IsFinite(response.energy_points)) return;
            LocalStorage.Instance.SetFloat(LSKey.EnergyPoints, response.energy_points);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Quiet by design: the energy ring simply keeps its last value.
            _ = e;
        }
    }
}
