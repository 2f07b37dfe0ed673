namespace HeritageTour.Content; public static class Placeholder {}
